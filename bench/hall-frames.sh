#!/usr/bin/env bash
# Frames of the hall view: a project of 1,000 locations placed in a hall of 10,000 scenery boxes, beside the
# same hall view of a project with none, each measured with --bench-frames after the view opened.
# Needs a display (xvfb-run -a). Usage: bench/hall-frames.sh [FRAMES] [ROUNDS]; CORES=0-3 pins the runs.
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-300}
rounds=${2:-5}
dotnet build src/Vimtrel.Planner.Desktop -c Release -v q -nologo >/dev/null
planner=(dotnet src/Vimtrel.Planner.Desktop/bin/Release/net10.0/vimtrel-planner.dll)
pin=(); [ -n "${CORES:-}" ] && pin=(taskset -c "$CORES")
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT
python3 - "$work" <<'PY'
import json, sys, os, random
work = sys.argv[1]
random.seed(7)
boxes = [{"name": f"Rack {r} bay {b}", "x": -150 + b * 2.8, "z": -140 + r * 2.8, "width": 2.7, "height": 4, "depth": 1.1}
         for r in range(100) for b in range(100)]
json.dump({"floor": {"width": 400, "depth": 300}, "scenery": boxes}, open(os.path.join(work, "site.json"), "w"))
for name, count in (("full", 1000), ("empty", 0)):
    folder = os.path.join(work, name); os.makedirs(folder)
    guid = "fedcba9876543210fedcba9876543210"
    locations, poses = [], []
    for i in range(count):
        key = "%032x" % (i + 1)
        locations.append({"GUID": key, "Location_ID": f"L-{i}", "Part_ID": "P", "Capacity": 4, "Fill": 2, "Empty": 0, "Position": 2,
                          "Border": 0.0, "LeftRightMargin": 0.0, "TopBottomMargin": 0.0, "LocationWidth": 2.4, "LocationHeight": 1.6,
                          "PlacedObject": "Euro pallet"})
        poses.append({"key": key, "x": round(random.uniform(-190, 190), 2), "z": round(random.uniform(-140, 140), 2), "yaw": random.randrange(24) * 15 - 180})
    project = {"GUID": guid, "Line_ID": "L1", "PFEP_Name": "P", "WorkStation_Name": "W", "Locations": locations}
    json.dump({"count": 0, "projects": [project]}, open(os.path.join(folder, "ProjectsList.json"), "w"))
    json.dump({"locations": poses}, open(os.path.join(folder, f"project-{guid}.hall.json"), "w"))
PY
cat > "$work/hall.txt" <<'TXT'
wait 3.5
tap-text L1
frames 5
hall-view
frames 10
TXT
mean_of() { sed -n 's/.*mean \([0-9.]*\) ms a frame.*/\1/p' | head -1; }
median() { sort -n | awk '{ a[NR] = $1 } END { print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
full=(); empty=()
for ((r = 0; r < rounds; r++)); do
    for kind in full empty; do
        rm -rf "$work/data"; cp -r "$work/$kind" "$work/data"
        out=$("${pin[@]}" "${planner[@]}" --script "$work/hall.txt" --bench-frames "$frames" --fps 0 --data-dir "$work/data" --site "$work/site.json" 2>/dev/null)
        [ "$kind" = full ] && full+=("$(mean_of <<<"$out")") || empty+=("$(mean_of <<<"$out")")
    done
done
a=$(printf '%s\n' "${full[@]}" | median); b=$(printf '%s\n' "${empty[@]}" | median)
echo "| hall view, 1,000 locations, 10,000 boxes | $a ms | same hall, no locations | $b ms | $(awk -v a="$a" -v b="$b" 'BEGIN { printf "%.2f", a / b }') |"
