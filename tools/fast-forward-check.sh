#!/usr/bin/env bash
# Plays the same seeded game headless twice, fast-forwarded (the default of --seconds) and in 1/60 s frames
# (--fine-steps), and compares what the built-in player achieved: money earned, departures, bus-line levels
# and presses. Prints each figure of both runs, their difference, and the wall time of each run; exits 1 when
# a figure differs by more than the tolerance.
#
# --rates "50 72" also plays the game in fine frames at those rates and prints how far each lands from the
# 60 a second run: how much the outcome of fixed-step play moves with the frame rate alone, the error a
# fast-forward can be held to (the pass or fail still compares the fast-forward with the 60 a second run).
#
#   tools/fast-forward-check.sh [--seconds 14400] [--seed 7] [--strategy NAME] [--tolerance 0.01] [--rates "50 72"]
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
seconds=14400; seed=7; tolerance=0.01; rates=""; strategy=()
while [ $# -gt 0 ]; do
    case "$1" in
        --seconds) seconds="$2"; shift 2 ;;
        --seed) seed="$2"; shift 2 ;;
        --tolerance) tolerance="$2"; shift 2 ;;
        --strategy) strategy=(--strategy "$2"); shift 2 ;;
        --rates) rates="$2"; shift 2 ;;
        *) echo "usage: $0 [--seconds N] [--seed N] [--strategy NAME] [--tolerance F] [--rates \"50 72\"]" >&2; exit 2 ;;
    esac
done
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT
dotnet build src/desktop -c Release -v q -nologo >/dev/null
BIN="src/desktop/bin/Release/net10.0/busway"
play() {
    local name="$1"; shift
    DOTNET_GCHeapHardLimit=0x20000000 timeout 1200 "$BIN" --headless --seconds "$seconds" --autoplay --seed "$seed" "${strategy[@]}" "$@" --report \
        --data-dir "$WORK/$name" >"$WORK/$name.json" 2>"$WORK/$name.err"
    echo "$name: $(grep '^headless:' "$WORK/$name.err")"
}
play fast
play fine --fine-steps
for rate in $rates; do play "fine$rate" --fine-steps --fine-rate "$rate"; done
python3 - "$WORK" "$tolerance" $rates <<'PY'
import json, sys
work, tolerance, rates = sys.argv[1], float(sys.argv[2]), sys.argv[3:]
def figures(name):
    r = json.load(open(f"{work}/{name}.json"))
    a, lines = r["autoplay"], r["busLines"]["lines"]
    return {
        "money earned": a["totalEarned"],
        "departures": sum(l["departures"] for l in a["lines"].values()),
        "bus-line levels": sum(l["level"] for l in lines),
        "presses": a["presses"],
    }
def apart(x, y):
    return abs(x - y) / max(abs(x), abs(y), 1e-9)
fast, fine = figures("fast"), figures("fine")
others = {rate: figures(f"fine{rate}") for rate in rates}
worst = 0.0
for name, x in fast.items():
    y = fine[name]
    d = apart(x, y)
    worst = max(worst, d)
    spread = "".join(f"  {rate}/s {apart(others[rate][name], y) * 100:5.2f} %" for rate in rates)
    print(f"  {name:16} fast {x:>24,.0f}  fine {y:>24,.0f}  {d * 100:5.2f} %{spread}")
print(f"largest difference {worst * 100:.2f} % (tolerance {tolerance * 100:.1f} %)")
sys.exit(0 if worst <= tolerance else 1)
PY
