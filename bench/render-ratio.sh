#!/usr/bin/env bash
# The renderer's own cost: each view of a screenshot scenario (content/scenarios/house-screenshots.txt unless
# --views names others) drawn by the game and by --render-baseline (the same meshes, raylib's default shader,
# nothing else), alternating, ROUNDS times. Prints each view's frame time (median over the frames of a run, then
# over the runs), fps and the ratio game/baseline, and the load average before and after.
#   bench/render-ratio.sh [--views FILE]... [FRAMES] [ROUNDS]     (defaults 600 and 3; run from anywhere)
#   bench/render-ratio.sh --views content/scenarios/village-screenshots.txt      (the village's six views)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
scenarios=()
while [ $# -gt 0 ]; do
    case "$1" in
        --views)
            [ $# -ge 2 ] || { echo "--views needs a scenario file" >&2; exit 2; }
            case "$2" in /*) f="$2" ;; *) f="$root/$2" ;; esac
            [ -f "$f" ] || { echo "no such scenario: $2" >&2; exit 2; }
            scenarios+=("$f"); shift 2 ;;
        *) break ;;
    esac
done
[ ${#scenarios[@]} -gt 0 ] || scenarios=("$root/content/scenarios/house-screenshots.txt")
frames=${1:-600}
rounds=${2:-3}
source "$root/bench/window-setup.sh"

# One scenario per view: the file's lines before its first goto (mode, scene, the opening ended or waited
# out), then the lines that lead to each screenshot (goto, look, waits, a panel closed).
names=()
for views in "${scenarios[@]}"; do
    start=""; view=""; seen=""
    while read -r cmd rest; do
        case "$cmd" in
            ''|'#'*|quit) ;;
            screenshot)
                name=$(basename "$rest" .png)
                names+=("$name")
                printf '%s%s' "$start" "$view" > "$work/$name.txt"
                view="" ;;
            *)
                [ "$cmd" = goto ] && seen=1
                if [ -n "$seen" ]; then view+="$cmd $rest"$'\n'; else start+="$cmd $rest"$'\n'; fi ;;
        esac
    done < "$views"
done
[ ${#names[@]} -gt 0 ] || { echo "no screenshot views in ${scenarios[*]}" >&2; exit 2; }

run() { # scenario, extra option -> median frame ms (the machine is shared: medians, and a retry when Xvfb fails to start)
    local trace="$work/trace" try
    for try in 1 2 3; do
        rm -f "$trace"
        (cd "$root" && "${display[@]}" dotnet "$dll" --size 1280x720 --scenario "$1" \
            --frames "$frames" --frame-times "$trace" $2 >/dev/null 2>&1) || true
        if [ -s "$trace" ]; then
            sort -n -k2 "$trace" | awk '{ a[NR] = $2 } END { print a[int((NR + 1) / 2)] }'
            return
        fi
    done
    echo "run failed: $1 $2" >&2
    exit 1
}

echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
for ((r = 1; r <= rounds; r++)); do
    for name in "${names[@]}"; do
        echo "$name game $(run "$work/$name.txt" "")" >> "$work/results"
        echo "$name base $(run "$work/$name.txt" --render-baseline)" >> "$work/results"
    done
done

echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
python3 - "$work/results" "${names[@]}" <<'EOF'
import sys, statistics
rows = [l.split() for l in open(sys.argv[1])]
print(f"{'view':<20} {'game ms':>8} {'fps':>6} {'base ms':>8} {'fps':>6} {'ratio':>6}")
for name in sys.argv[2:]:
    g = statistics.median(float(r[2]) for r in rows if r[0] == name and r[1] == 'game')
    b = statistics.median(float(r[2]) for r in rows if r[0] == name and r[1] == 'base')
    print(f"{name:<20} {g:8.2f} {1000/g:6.1f} {b:8.2f} {1000/b:6.1f} {g/b:6.2f}")
EOF
