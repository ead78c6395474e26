#!/usr/bin/env bash
# The renderer's own cost: each view of content/scenarios/house-screenshots.txt drawn by the game and by
# --render-baseline (the same meshes, raylib's default shader, nothing else), alternating, ROUNDS times.
# Prints each view's frame time (median over the frames of a run, then over the runs), fps and the ratio game/baseline.
#   bench/render-ratio.sh [FRAMES] [ROUNDS]        (defaults 600 and 3; run from anywhere)
set -euo pipefail
frames=${1:-600}
rounds=${2:-3}
root=$(cd "$(dirname "$0")/.." && pwd)
views="$root/content/scenarios/house-screenshots.txt"
dotnet build -c Release "$root/src/Desktop" -v q -nologo >/dev/null
dll="$root/src/Desktop/bin/Release/net10.0/OldHouse.dll"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
ulimit -c 0
# A display of one's own (DISPLAY=:N with Xvfb :N running) is steadier than a fresh xvfb-run per run.
display=()
[ -n "${DISPLAY:-}" ] || display=(xvfb-run -a -s "-screen 0 1280x1024x24")

# One scenario per view: the file's lines before its first goto (mode, scene, the opening ended), then the
# lines that lead to each screenshot (goto, look, waits, a panel closed).
names=()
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

for ((r = 1; r <= rounds; r++)); do
    for name in "${names[@]}"; do
        echo "$name game $(run "$work/$name.txt" "")" >> "$work/results"
        echo "$name base $(run "$work/$name.txt" --render-baseline)" >> "$work/results"
    done
done

python3 - "$work/results" "${names[@]}" <<'EOF'
import sys, statistics
rows = [l.split() for l in open(sys.argv[1])]
print(f"{'view':<20} {'game ms':>8} {'fps':>6} {'base ms':>8} {'fps':>6} {'ratio':>6}")
for name in sys.argv[2:]:
    g = statistics.median(float(r[2]) for r in rows if r[0] == name and r[1] == 'game')
    b = statistics.median(float(r[2]) for r in rows if r[0] == name and r[1] == 'base')
    print(f"{name:<20} {g:8.2f} {1000/g:6.1f} {b:8.2f} {1000/b:6.1f} {g/b:6.2f}")
EOF
