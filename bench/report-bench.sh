#!/usr/bin/env bash
# The PDF report of a project of 1, 10 and 100 measured locations (LOCATIONS overrides the sizes, e.g.
# "1 10 100 1000" for the linear-time check), written by --report without a window: wall time and peak
# memory (/usr/bin/time's maximum resident set size) of each, the sizes interleaved ROUNDS times; prints the
# medians, the memory over that of the first size, and the time per location.
# Usage: bench/report-bench.sh [ROUNDS]; CORES=8-11 pins every run to those cores (taskset).
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
sizes=(${LOCATIONS:-1 10 100})
dotnet build src/Vimtrel.Planner.Desktop -c Release -v q -nologo >/dev/null
planner=src/Vimtrel.Planner.Desktop/bin/Release/net10.0/vimtrel-planner
pin=()
[ -n "${CORES:-}" ] && pin=(taskset -c "$CORES")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

python3 - "$work" "${sizes[@]}" <<'PY'
import json, os, sys
work, sizes = sys.argv[1], [int(s) for s in sys.argv[2:]]
objects = ["Euro pallet", "Small load carrier 600 x 400 x 280"]
projects = []
for n in sizes:
    locations = [{"GUID": "%032x" % (n * 100000 + i + 1), "Location_ID": f"A-{i + 1:04}", "Part_ID": f"P-{i}", "Capacity": 12,
                  "Fill": 8, "Empty": 4, "Position": 2, "Border": 5.0, "LeftRightMargin": 2.0, "TopBottomMargin": 2.0,
                  "LocationWidth": 2.4 + (i % 5) * 0.3, "LocationHeight": 1.6 + (i % 3) * 0.2, "PlacedObject": objects[i % 2]}
                 for i in range(n)]
    projects.append({"GUID": "%032x" % n, "Line_ID": f"L{n}", "PFEP_Name": "Report", "WorkStation_Name": "WS",
                     "Locations": locations})
with open(os.path.join(work, "ProjectsList.json"), "w", encoding="utf-8") as f:
    json.dump({"count": 0, "projects": projects}, f)
PY

median() { sort -g | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
declare -A kb secs
for ((r = 0; r < rounds; r++)); do
    for n in "${sizes[@]}"; do
        rm -rf "$work/data"; mkdir -p "$work/data"; cp "$work/ProjectsList.json" "$work/data/"
        guid=$(printf '%032x' "$n")
        "${pin[@]}" /usr/bin/time -f '%M %e' -o "$work/time" "$planner" --report "$guid" --out "$work/report.pdf" --data-dir "$work/data" >/dev/null 2>&1
        read -r k s < "$work/time"
        kb[$n]+="$k "; secs[$n]+="$s "
    done
done
echo "| PDF report | time | peak memory | memory over ${sizes[0]} location(s) | time a location |"
echo "|---|---|---|---|---|"
first=""
for n in "${sizes[@]}"; do
    k=$(printf '%s\n' ${kb[$n]} | median); s=$(printf '%s\n' ${secs[$n]} | median)
    [ -z "$first" ] && first=$k
    printf '| %s locations | %.2f s | %.0f MiB | %.2f | %.1f ms |\n' "$n" "$s" "$(echo "$k / 1024" | bc -l)" "$(echo "$k / $first" | bc -l)" "$(echo "$s * 1000 / $n" | bc -l)"
done
