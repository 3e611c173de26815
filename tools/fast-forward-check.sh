#!/usr/bin/env bash
# Plays the same seeded game headless twice, fast-forwarded (the default of --seconds) and in 1/60 s frames
# (--fine-steps), and compares what the built-in player achieved: money earned, departures, bus-line levels
# and presses. Prints each figure of both runs, their difference, and the wall time of each run; exits 1 when
# a figure differs by more than the tolerance.
#
#   tools/fast-forward-check.sh [--seconds 14400] [--seed 7] [--tolerance 0.01]
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
seconds=14400; seed=7; tolerance=0.01
while [ $# -gt 0 ]; do
    case "$1" in
        --seconds) seconds="$2"; shift 2 ;;
        --seed) seed="$2"; shift 2 ;;
        --tolerance) tolerance="$2"; shift 2 ;;
        *) echo "usage: $0 [--seconds N] [--seed N] [--tolerance F]" >&2; exit 2 ;;
    esac
done
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT
dotnet build src/desktop -c Release -v q -nologo >/dev/null
BIN="src/desktop/bin/Release/net10.0/busway"
for mode in fast fine; do
    extra=(); [ "$mode" = fine ] && extra=(--fine-steps)
    DOTNET_GCHeapHardLimit=0x20000000 timeout 1200 "$BIN" --headless --seconds "$seconds" --autoplay --seed "$seed" "${extra[@]}" --report \
        --data-dir "$WORK/$mode" >"$WORK/$mode.json" 2>"$WORK/$mode.err"
    echo "$mode: $(grep '^headless:' "$WORK/$mode.err")"
done
python3 - "$WORK/fast.json" "$WORK/fine.json" "$tolerance" <<'PY'
import json, sys
fast, fine, tolerance = json.load(open(sys.argv[1])), json.load(open(sys.argv[2])), float(sys.argv[3])
def figures(r):
    a, lines = r["autoplay"], r["busLines"]["lines"]
    return {
        "money earned": a["totalEarned"],
        "departures": sum(l["departures"] for l in a["lines"].values()),
        "bus-line levels": sum(l["level"] for l in lines),
        "presses": a["presses"],
    }
worst = 0.0
for name, x in figures(fast).items():
    y = figures(fine)[name]
    d = abs(x - y) / max(abs(x), abs(y), 1e-9)
    worst = max(worst, d)
    print(f"  {name:16} fast {x:>24,.0f}  fine {y:>24,.0f}  {d * 100:5.2f} %")
print(f"largest difference {worst * 100:.2f} % (tolerance {tolerance * 100:.1f} %)")
sys.exit(0 if worst <= tolerance else 1)
PY
