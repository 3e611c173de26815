#!/usr/bin/env bash
# Side by side under Xvfb: the game's window and the render-floor loop (tools/RenderFloor) drawing the same
# frame, at each window size, repeated. Prints CPU per wall second (all threads, the software renderer's too),
# frame times, peak memory and start-up times of both, and their ratios.
#
#   tools/render-floor.sh [--sizes "540x960 1080x1920"] [--repeats 3] [--frames 600] [--played-seconds 3600]
#                         [--game-args "..."] [--baseline BUSWAY-BINARY] [--game BUSWAY-BINARY] [--no-antialiasing]
#
# --baseline runs another build of the game (say, of an earlier commit) in the same rounds, for a before and
# after under the same load. --game measures another build in the game's place (the native publish, README). CPU ms per frame (cores / fps) is the figure least moved by other work on the machine.
# The game runs on a copy of a data folder in which the built-in player has played --played-seconds
# headless, so the city has its lines and buses; every run starts from the same copy. The game's last frame is
# recorded (BUSWAY_FRAME_CENSUS) and the floor draws that frame for as many frames. CPU counts from frame 120 on.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
ROOT="$(pwd)"

sizes="540x960 1080x1920"; repeats=3; frames=600; played=3600; game_args=""; baseline=""; game=""; antialiasing=1
while [ $# -gt 0 ]; do
    case "$1" in
        --sizes) sizes="$2"; shift 2 ;;
        --repeats) repeats="$2"; shift 2 ;;
        --frames) frames="$2"; shift 2 ;;
        --played-seconds) played="$2"; shift 2 ;;
        --game-args) game_args="$2"; shift 2 ;;
        --baseline) baseline="$2"; shift 2 ;;
        --game) game="$2"; shift 2 ;;
        --no-antialiasing) antialiasing=0; shift ;;
        *) echo "usage: $0 [--sizes \"WxH ...\"] [--repeats N] [--frames N] [--played-seconds N] [--game-args \"...\"] [--baseline BIN] [--game BIN]" >&2; exit 2 ;;
    esac
done
command -v xvfb-run >/dev/null || { echo "xvfb-run is missing (apt-get install xvfb xauth)" >&2; exit 1; }
[ -x /usr/bin/time ] || { echo "/usr/bin/time is missing (apt-get install time)" >&2; exit 1; }

WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT
dotnet build src/desktop -c Release -v q -nologo >/dev/null
dotnet build tools/RenderFloor -c Release -v q -nologo >/dev/null
GAME="${game:-$ROOT/src/desktop/bin/Release/net10.0/busway}"
FLOOR="$ROOT/tools/RenderFloor/bin/Release/net10.0/RenderFloor"

timeout 600 "$GAME" --headless --seconds "$played" --autoplay --seed 7 --data-dir "$WORK/played" >/dev/null
# The window's anti-aliasing is a stored setting; the floor takes it from the game's census.
python3 - "$WORK/played/prefs.json" "$antialiasing" <<'PY'
import json, sys
path, on = sys.argv[1], int(sys.argv[2])
prefs = json.load(open(path))
prefs.setdefault("ints", {})["WINDOW_ANTIALIASING"] = on
json.dump(prefs, open(path, "w"), indent=2)
PY

# Runs one program under a virtual screen large enough for the window; prints "cpu fps median work peakMB".
# A virtual screen that fails to start (another one took its number) is tried again.
measure() {
    local attempt
    for attempt in 1 2 3; do
        if measure_once "$@"; then return 0; fi
        echo "(run failed, attempt $attempt)" >&2
    done
    return 1
}
measure_once() {
    local log="$1"; shift
    timeout 300 xvfb-run -a -n $((200 + RANDOM % 600)) -s "-screen 0 1280x2000x24" /usr/bin/time -f "peak %M %U %S %e" "$@" >"$log" 2>&1 || { grep -v "^ALSA" "$log" >&2; return 1; }
    awk '
        /^frames [0-9]+, frame time/ {
            for (i = 1; i <= NF; i++) {
                if ($i == "median" && !m) { m = $(i + 1) } else if ($i == "median") { w = $(i + 1) }
                if ($i == "fps") f = $(i + 1)
                if ($i == "cpu") c = $(i + 1)
            }
        }
        /^peak / { p = $2 / 1024; whole = ($5 > 0 ? ($3 + $4) / $5 : 0) }
        # A build without the CPU figure in its summary: the whole run, start-up included.
        END { if (c == "") c = sprintf("%.2f", whole); printf "%s %s %s %s %.0f\n", c, f, m, w, p }' "$log"
}

row() {
    awk -v who="$1" '{
        ms = ($2 > 0 ? $1 / $2 * 1000 : 0)
        printf "  %-9s %5s cores %5s fps  frame %5s ms  work %5s ms  cpu/frame %6.1f ms  peak %4s MB\n", who, $1, $2, $3, $4, ms, $5 }'
}
ratio() {
    echo "$1 $2" | awk '{
        a = ($2 > 0 ? $1 / $2 : 0); b = ($7 > 0 ? $6 / $7 : 0)
        printf "  ratio     cores %.2fx, cpu/frame %.2fx, frame %.2fx, peak %+d MB\n", ($6 > 0 ? $1 / $6 : 0), (b > 0 ? a / b : 0), ($8 > 0 ? $3 / $8 : 0), $5 - $10 }'
}

echo "load before: $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores"
for size in $sizes; do
    for r in $(seq 1 "$repeats"); do
        rm -rf "$WORK/data"; cp -r "$WORK/played" "$WORK/data"
        # shellcheck disable=SC2086
        g=$(BUSWAY_FRAME_CENSUS="$WORK/census-$size" measure "$WORK/game.log" "$GAME" --frames "$frames" --size "$size" --data-dir "$WORK/data" $game_args)
        f=$(measure "$WORK/floor.log" "$FLOOR" "$WORK/census-$size" "$frames" "$ROOT/assets/fonts")
        echo "$size, round $r ($(grep -E "vertices" "$WORK/floor.log"); load $(cut -d' ' -f1 /proc/loadavg))"
        echo "$g" | row game
        echo "$f" | row floor
        ratio "$g" "$f"
        # When each reached its first frame (and the game its city), seconds after its process started.
        grep -h "^start-up" "$WORK/game.log" | sed 's/^/  game  /'
        grep -h "^start-up" "$WORK/floor.log" | sed 's/^/  floor /'
        if [ -n "$baseline" ]; then
            rm -rf "$WORK/data"; cp -r "$WORK/played" "$WORK/data"
            # shellcheck disable=SC2086
            b=$(measure "$WORK/base.log" "$baseline" --frames "$frames" --size "$size" --data-dir "$WORK/data" $game_args)
            echo "$b" | row baseline
            grep -h "^start-up: window" "$WORK/base.log" | sed 's/^/  baseline /'
            echo "$g $b" | awk '{ a = ($2 > 0 ? $1 / $2 : 0); b = ($7 > 0 ? $6 / $7 : 0); printf "  game/baseline cpu/frame %.2fx\n", (b > 0 ? a / b : 0) }'
        fi
    done
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
