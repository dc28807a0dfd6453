#!/usr/bin/env bash
# Peak memory and start CPU of the planner beside its baselines, in interleaved pairs, ROUNDS times; prints
# the medians and their ratios. Peak memory is the kernel's high-water mark of the resident set
# (/usr/bin/time's maximum resident set size), each run from a fresh data folder:
#   - the window on the main screen for FRAMES frames, with the built-in hall and with the largest site the
#     site file allows (1,000 m x 1,000 m, 10,000 boxes), beside the bare Raylib-cs program
#     (bench/Vimtrel.Planner.BareWindow) drawing the same hall from the same camera for as many frames;
#   - the headless main screen beside a hello-world (bench/Vimtrel.Planner.HelloWorld);
#   - the CPU time (user + system) of a start to the main screen at the default frame cap, beside the bare
#     program drawing for as long at the same cap.
# Needs a display (run under xvfb-run -a). Usage: bench/memory-bench.sh [FRAMES] [ROUNDS]; CORES=8-11 pins every run.
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-300}
rounds=${2:-5}
dotnet build src/Vimtrel.Planner.Desktop -c Release -v q -nologo >/dev/null
dotnet build bench/Vimtrel.Planner.BareWindow -c Release -v q -nologo >/dev/null
dotnet build bench/Vimtrel.Planner.HelloWorld -c Release -v q -nologo >/dev/null
planner=src/Vimtrel.Planner.Desktop/bin/Release/net10.0/vimtrel-planner
bare=bench/Vimtrel.Planner.BareWindow/bin/Release/net10.0/vimtrel-bare-window
hello=bench/Vimtrel.Planner.HelloWorld/bin/Release/net10.0/vimtrel-hello-world
pin=()
[ -n "${CORES:-}" ] && pin=(taskset -c "$CORES")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

python3 - "$work" <<'PY'
import json, os, random, sys
r = random.Random(7)
half = 500
scenery = [{"x": round(r.uniform(-half, half), 2), "z": round(r.uniform(-half * 0.65, half * 0.65), 2), "yaw": r.randrange(0, 360),
            "width": 0.6, "height": round(r.uniform(0.3, 1.5), 2), "depth": 0.4, "color": "#8a6a40"} for _ in range(10000)]
with open(os.path.join(sys.argv[1], "largest.json"), "w") as f:
    json.dump({"name": "largest", "floor": {"width": 1000, "depth": 1000}, "scenery": scenery}, f)
PY
printf 'wait 5\n' > "$work/main.txt"

median() { sort -g | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
# Runs the command with a fresh data folder; prints "KB CPU-seconds wall-seconds", its output to $work/out.
measure() {
    rm -rf "$work/data"; mkdir -p "$work/data"
    "${pin[@]}" /usr/bin/time -f '%M %U %S %e' -o "$work/time" "$@" > "$work/out" 2>/dev/null || true
    awk '{printf "%d %.3f %.2f\n", $1, $2 + $3, $4}' "$work/time"
}
row() { printf '| %s | %.0f MiB | %.0f MiB | %.2f |\n' "$1" "$(echo "$2 / 1024" | bc -l)" "$(echo "$3 / 1024" | bc -l)" "$(echo "$2 / $3" | bc -l)"; }

window_case() {
    local label=$1; shift
    local ours=() theirs=()
    for ((r = 0; r < rounds; r++)); do
        read -r kb _ _ < <(measure "$planner" --script "$work/main.txt" --bench-frames "$frames" --fps 0 --data-dir "$work/data" "$@")
        ours+=("$kb")
        camera=$(sed -n 's/^bench camera: //p' "$work/out")
        read -r kb _ _ < <(measure "$bare" --frames "$frames" --camera "$camera" "$@")
        theirs+=("$kb")
    done
    row "$label" "$(printf '%s\n' "${ours[@]}" | median)" "$(printf '%s\n' "${theirs[@]}" | median)"
}

echo "| peak memory | ours | baseline | ratio |"
echo "|---|---|---|---|"
window_case "window, built-in hall (bare Raylib-cs, same hall)"
window_case "window, largest site (bare Raylib-cs, same hall)" --site "$work/largest.json"
ours=() theirs=()
for ((r = 0; r < rounds; r++)); do
    read -r kb _ _ < <(measure "$planner" --headless --script "$work/main.txt" --data-dir "$work/data")
    ours+=("$kb")
    read -r kb _ _ < <(measure "$hello")
    theirs+=("$kb")
done
row "headless main screen (a hello-world)" "$(printf '%s\n' "${ours[@]}" | median)" "$(printf '%s\n' "${theirs[@]}" | median)"

# The start: the planner's first 200 frames at the default cap, the loader's seconds and the main screen's
# first; the bare program at the same cap for as long.
ours=() theirs=() walls=()
for ((r = 0; r < rounds; r++)); do
    read -r _ cpu wall < <(measure "$planner" --bench-frames 200 --data-dir "$work/data")
    ours+=("$cpu"); walls+=("$wall")
    read -r _ cpu _ < <(measure "$bare" --frames "$(echo "$wall * 60 / 1" | bc)" --fps 60)
    theirs+=("$cpu")
done
a=$(printf '%s\n' "${ours[@]}" | median); b=$(printf '%s\n' "${theirs[@]}" | median); w=$(printf '%s\n' "${walls[@]}" | median)
echo
echo "| CPU of a start at the default cap (60) | ours | bare for as long | ratio |"
echo "|---|---|---|---|"
printf '| start of %.2f s (user + system) | %.2f s | %.2f s | %.2f |\n' "$w" "$a" "$b" "$(echo "$a / $b" | bc -l)"
