#!/usr/bin/env bash
# The window benchmark: the planner's --bench-frames against the bare Raylib-cs baseline
# (bench/Vimtrel.Planner.BareWindow) drawing the same hall from the same camera, case by case: the bare
# program once with the hall alone and once also drawing the planner's screen UI (the rectangles and
# texts the planner's run listed, with plain raylib calls). The three run ROUNDS times in turn; prints
# the median of each and the ratios. Needs a display (run under xvfb-run -a -s '-screen 0 1920x1080x24').
# Usage: bench/window-bench.sh [FRAMES] [ROUNDS]; CORES=8-11 pins every run to those cores (taskset).
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-600}
rounds=${2:-5}
dotnet build src/Vimtrel.Planner.Desktop -c Release -v q -nologo >/dev/null
dotnet build bench/Vimtrel.Planner.BareWindow -c Release -v q -nologo >/dev/null
planner=src/Vimtrel.Planner.Desktop/bin/Release/net10.0/vimtrel-planner
bare=bench/Vimtrel.Planner.BareWindow/bin/Release/net10.0/vimtrel-bare-window
pin=()
[ -n "${CORES:-}" ] && pin=(taskset -c "$CORES")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

python3 - "$work" <<'PY'
import json, os, random, sys
work = sys.argv[1]
def site(name, boxes, floor=None):
    r = random.Random(7)
    half = (floor or 28) / 2
    scenery = [{"x": round(r.uniform(-half, half), 2), "z": round(r.uniform(-half * 0.65, half * 0.65), 2), "yaw": r.randrange(0, 360),
                "width": 0.6, "height": round(r.uniform(0.3, 1.5), 2), "depth": 0.4, "color": "#8a6a40"} for _ in range(boxes)]
    content = {"name": name, "scenery": scenery}
    if floor:
        content["floor"] = {"width": floor, "depth": floor}
    with open(os.path.join(work, name), "w") as f:
        json.dump(content, f)
site("empty.json", 0)
site("boxes-1000.json", 1000)
site("boxes-5000.json", 5000)
site("largest.json", 10000, 1000)
for n in (1000, 5000):
    folder = os.path.join(work, f"projects-{n}")
    os.makedirs(folder)
    projects = [{"GUID": "%032x" % (i + 1), "Line_ID": f"L{i}", "PFEP_Name": f"P{i}", "WorkStation_Name": f"W{i % 17}",
                 "Locations": [], "Created": "2025-01-01T00:00:00", "Updated": "2025-01-01T00:00:00"} for i in range(n)]
    with open(os.path.join(folder, "ProjectsList.json"), "w", encoding="utf-8-sig") as f:
        json.dump({"projects": projects}, f)
PY
printf 'wait 5\n' > "$work/main.txt"

median() { sort -g | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
mean_of() { sed -n 's/.*mean \([0-9.]*\) ms a frame.*/\1/p' | head -1; }

run_case() {
    local label=$1 data=$2; shift 2
    local ours=() theirs=() with_ui=() camera=""
    for ((r = 0; r < rounds; r++)); do
        rm -rf "$work/data"; mkdir -p "$work/data"; [ -n "$data" ] && cp "$data"/* "$work/data/"
        out=$("${pin[@]}" "$planner" --script "$work/main.txt" --bench-frames "$frames" --fps 0 --data-dir "$work/data" "$@" 2>/dev/null)
        ours+=("$(mean_of <<<"$out")")
        camera=$(sed -n 's/^bench camera: //p' <<<"$out")
        grep '^bench ui: ' <<<"$out" > "$work/ui.txt" || true
        theirs+=("$("${pin[@]}" "$bare" --frames "$frames" --camera "$camera" "$@" | mean_of)")
        with_ui+=("$("${pin[@]}" "$bare" --frames "$frames" --camera "$camera" --ui "$work/ui.txt" "$@" | mean_of)")
    done
    local a b c
    a=$(printf '%s\n' "${ours[@]}" | median)
    b=$(printf '%s\n' "${theirs[@]}" | median)
    c=$(printf '%s\n' "${with_ui[@]}" | median)
    printf '| %s | %.2f ms | %.2f ms | %.2f | %.2f ms | %.2f |\n' "$label" "$a" "$b" "$(echo "$a / $b" | bc -l)" "$c" "$(echo "$a / $c" | bc -l)"
}

echo "| what | ours | bare (hall) | ratio | bare (hall + our UI) | ratio |"
echo "|---|---|---|---|---|---|"
run_case "main screen, built-in hall" ""
run_case "main screen, empty hall" "" --site "$work/empty.json"
run_case "1,000 scenery boxes" "" --site "$work/boxes-1000.json"
run_case "5,000 scenery boxes" "" --site "$work/boxes-5000.json"
run_case "main screen with 1,000 projects in the list" "$work/projects-1000"
run_case "main screen with 5,000 projects in the list" "$work/projects-5000"

# Start to main screen: the planner's own clock from the process start to the first frame of the main
# scene, at the default frame cap, as a planner starts it.
start_case() {
    local label=$1; shift
    for ((r = 0; r < rounds; r++)); do
        rm -rf "$work/data"; mkdir -p "$work/data"
        "${pin[@]}" "$planner" --bench-frames 300 --data-dir "$work/data" "$@" 2>/dev/null \
            | sed -n 's/^bench scene: Main loaded .* first drawn \([0-9.]*\) s after the start/\1/p'
    done | median | xargs printf '| start to main screen, %s | %s s | | | | |\n' "$label"
}
start_case "built-in hall"
start_case "5,000-box site" --site "$work/boxes-5000.json"
start_case "largest site (1,000 m x 1,000 m, 10,000 boxes)" --site "$work/largest.json"
for ((r = 0; r < rounds; r++)); do
    "${pin[@]}" "$bare" --frames 1 --site "$work/boxes-5000.json" | sed -n 's/.*start to first frame \([0-9.]*\) s/\1/p'
done | median | xargs printf '| bare start to first frame, 5,000-box site | | %s s | | | |\n'
