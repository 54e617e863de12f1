#!/usr/bin/env bash
# Plays course 1 by its route in a script that stays on the level-complete page, kills the game with
# SIGKILL the moment the records file appears (polled every 10 ms), and checks that the file holds the run.
#
#   tools/records-kill.sh
set -u
ROOT=$(cd "$(dirname "$0")/.." && pwd)
DLL="$ROOT/src/Rollcourse/bin/Debug/net10.0/Rollcourse.dll"
if [ ! -f "$DLL" ]; then
  nice dotnet build "$ROOT/src/Rollcourse" >/dev/null || { echo "build failed"; exit 2; }
fi
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT
DATA="$WORK/data"
python3 - "$ROOT/content/routes/level01.json" "$WORK/script.json" <<'PY'
import json, sys
steps = json.load(open(sys.argv[1]))
steps.append({"wait": 30})
json.dump(steps, open(sys.argv[2], "w"))
PY
dotnet "$DLL" --data-dir "$DATA" --backend off headless --scene BallGame_Iron --level 1 --ball 1 --script "$WORK/script.json" >"$WORK/out" 2>&1 &
PID=$!
while [ ! -e "$DATA/records.json" ]; do
  if ! kill -0 $PID 2>/dev/null; then echo "FAIL: the game ended before the records file appeared"; tail -3 "$WORK/out"; exit 1; fi
  sleep 0.01
done
kill -9 $PID
wait $PID 2>/dev/null
python3 - "$DATA/records.json" <<'PY' || exit 1
import json, sys
board = json.load(open(sys.argv[1]))["boards"]["level01"]
assert len(board) == 1 and 40 < board[0]["seconds"] < 60, board
print("ok: killed on the level-complete page; records.json holds", board[0])
PY
