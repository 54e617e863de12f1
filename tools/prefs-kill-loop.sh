#!/usr/bin/env bash
# Kills the game with SIGKILL while it saves, over and over, and checks after every kill that the
# preference file is readable, that no committed value was lost, and that the next start leaves no
# temporary file behind.
#
#   tools/prefs-kill-loop.sh [ROUNDS] [STORE_MB] [KILL_MS]   (defaults: 300 rounds, an 8 MB store, kills within 200 ms)
#
# A round: "prefs set-int Counter N" is started and killed after a random delay (some finish first);
# the file is read back ("Counter" must hold the last committed value or N, "Round" the last round's,
# the large value must be whole); then "prefs set-int Round N" runs to the end, as the next start, and
# no ".prefs.json.tmp-*" file may remain. Runs under nice; one process at a time.
set -u
ROUNDS=${1:-300}
STORE_MB=${2:-8}
KILL_MS=${3:-200}
ROOT=$(cd "$(dirname "$0")/.." && pwd)
DLL="$ROOT/src/Rollcourse/bin/Release/net10.0/Rollcourse.dll"
if [ ! -f "$DLL" ]; then
  nice dotnet build -c Release "$ROOT/src/Rollcourse" >/dev/null || { echo "build failed"; exit 2; }
fi
RC=(nice dotnet "$DLL")
D=$(mktemp -d /tmp/rollcourse-kill-XXXXXX)
trap 'rm -rf "$D"' EXIT

# A large value makes each save take long enough for kills to land inside it.
BIG_LEN=$((STORE_MB * 1024 * 1024))
BIG=$(head -c "$BIG_LEN" /dev/zero | tr '\0' 'x')
printf '{"Big":"%s","Counter":0,"Round":0}' "$BIG" > "$D/prefs.json"
unset BIG

committed=0
unreadable=0 lost=0 left_after_start=0 killed=0 finished=0 temps_after_kill=0 kills_mid_write=0
for ((i = 1; i <= ROUNDS; i++)); do
  "${RC[@]}" --data-dir "$D" prefs set-int Counter "$i" >/dev/null 2>&1 &
  pid=$!
  # Start-up takes most of a short command's time: kills land before, during and after the save.
  sleep "0.$(printf '%03d' $((RANDOM % KILL_MS)))"
  kill -9 "$pid" 2>/dev/null
  wait "$pid" 2>/dev/null
  status=$?
  if [ "$status" -eq 0 ]; then finished=$((finished + 1)); committed=$i; else killed=$((killed + 1)); fi
  t=$(find "$D" -maxdepth 1 -name '.prefs.json.tmp-*' | wc -l)
  if [ "$t" -gt 0 ]; then kills_mid_write=$((kills_mid_write + 1)); temps_after_kill=$((temps_after_kill + t)); fi

  out=$("${RC[@]}" --data-dir "$D" prefs 2>"$D/err")
  if [ $? -ne 0 ] || grep -q 'damaged' "$D/err"; then
    unreadable=$((unreadable + 1)); echo "round $i: unreadable: $(head -c 300 "$D/err")"
  else
    counter=$(grep -o '"Counter":-\?[0-9]*' <<<"$out" | cut -d: -f2)
    round=$(grep -o '"Round":-\?[0-9]*' <<<"$out" | cut -d: -f2)
    big=$(grep -o '"Big":"x*"' <<<"$out" | wc -c)
    if [ "$counter" = "$i" ]; then committed=$i; fi   # the rename landed just before the kill
    if [ "$counter" != "$committed" ] || [ "$round" != "$((i - 1))" ] || [ "$big" -ne $((BIG_LEN + 9)) ]; then
      lost=$((lost + 1)); echo "round $i: Counter=$counter (committed $committed), Round=$round, Big ${big}"
    fi
  fi

  "${RC[@]}" --data-dir "$D" prefs set-int Round "$i" >/dev/null 2>"$D/err" || echo "round $i: the next start failed: $(head -c 300 "$D/err")"
  t=$(find "$D" -maxdepth 1 -name '.prefs.json.tmp-*' | wc -l)
  left_after_start=$((left_after_start + t))
done
asides=$(find "$D" -maxdepth 1 -name 'prefs.json.corrupt-*' | wc -l)
echo "rounds $ROUNDS, store ${STORE_MB} MB: killed $killed, finished before the kill $finished"
echo "kills that left a temporary file: $kills_mid_write ($temps_after_kill files)"
echo "unreadable files: $unreadable; lost committed values: $lost; temporary files left after the next start: $left_after_start; copies kept aside: $asides"
[ "$unreadable" -eq 0 ] && [ "$lost" -eq 0 ] && [ "$left_after_start" -eq 0 ]
