#!/bin/sh
# Frame rate of course 10 beside the open-source ball game Neverball's "movers" level, on the same
# virtual screen, driver and window size, counted the same way for both: Mesa's own HUD writes the
# frames per second of each program to a file (GALLIUM_HUD=fps, GALLIUM_HUD_DUMP_DIR). The two take
# turns ROUNDS times so a machine that gets busier or quieter during the run hits both alike.
#
# Needs Debian's neverball package (apt-get install neverball) and a Release build of this game
# (dotnet build -c Release src/Rollcourse). Nothing of Neverball's is kept: its settings and records
# go to a temporary home that is removed at the end.
#
#   tools/compare-neverball.sh            # 2 rounds of 20 s each
#   ROUNDS=3 SECONDS_EACH=30 tools/compare-neverball.sh
set -eu
ROUNDS=${ROUNDS:-2}
SECONDS_EACH=${SECONDS_EACH:-20}
SKIP_SECONDS=${SKIP_SECONDS:-4}
ROOT=$(cd "$(dirname "$0")/.." && pwd)
GAME=${GAME:-$ROOT/src/Rollcourse/bin/Release/net10.0/Rollcourse}
NEVERBALL=${NEVERBALL:-/usr/games/neverball}
[ -x "$NEVERBALL" ] || { echo "no $NEVERBALL: apt-get install neverball" >&2; exit 2; }
[ -x "$GAME" ] || { echo "no $GAME: dotnet build -c Release src/Rollcourse" >&2; exit 2; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/home/.neverball"
# A 1280x720 window, no vsync (there is none under Xvfb anyway), as ours runs unpaced below.
printf 'fullscreen 0\nwidth 1280\nheight 720\nvsync 0\n' > "$work/home/.neverball/neverballrc"

# Runs "$@" under its own virtual screen for SECONDS_EACH seconds with Mesa's HUD dumping to $work/$name.
hud() {
    name=$1; shift
    mkdir -p "$work/$name"
    GALLIUM_HUD=fps GALLIUM_HUD_DUMP_DIR="$work/$name" \
        xvfb-run -a -s "-screen 0 1280x720x24" timeout "$SECONDS_EACH" "$@" >/dev/null 2>&1 || true
}

# Median of the HUD's fps samples (two a second), leaving out the first SKIP_SECONDS of loading.
median() {
    awk -v skip=$((SKIP_SECONDS * 2)) 'FNR > skip && $1 > 0 { v[n++] = $1 } END {
        if (n == 0) { print "none"; exit }
        for (i = 0; i < n; i++) for (j = i + 1; j < n; j++) if (v[j] < v[i]) { t = v[i]; v[i] = v[j]; v[j] = t }
        printf "%.1f\n", (n % 2) ? v[int(n / 2)] : (v[n / 2 - 1] + v[n / 2]) / 2 }' "$@"
}

round=1
while [ "$round" -le "$ROUNDS" ]; do
    HOME="$work/home" hud "peer$round" "$NEVERBALL" -l map-hard/movers.sol
    # Course 10 played by its bot route, unpaced (ROLLCOURSE_TARGET_FPS=0), default picture settings.
    ROLLCOURSE_TARGET_FPS=0 hud "ours$round" "$GAME" --data-dir "$work/data" shot --scene BallGame_Iron --level 10 \
        --script "$ROOT/content/routes/level10.json" --after 600 --out "$work/unused.png"
    peer=$(median "$work/peer$round"/fps*)
    ours=$(median "$work/ours$round"/fps*)
    echo "round $round: course10 $ours fps, neverball movers $peer fps"
    round=$((round + 1))
done
echo "course10 all rounds: $(median "$work"/ours*/fps*) fps median"
echo "neverball movers all rounds: $(median "$work"/peer*/fps*) fps median"
