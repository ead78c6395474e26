#!/usr/bin/env bash
# Start to the main menu: runs the game RUNS times (default 5) to its first drawn frame of "main" and prints
# when each showed it (the game's own log line, from the process start) and the median. The first run after
# a build is printed apart: it reads the program and content from disk, the others from the system's cache.
#   bench/startup.sh [RUNS]        (run from anywhere)
set -euo pipefail
runs=${1:-5}
source "$(dirname "$0")/window-setup.sh"
shown() {
    (cd "$root" && OLDHOUSE_LOG=info "${display[@]}" dotnet "$dll" --scene main --frames 1 --data-dir "$work" 2>&1) |
        sed -n 's/.*first frame shown \([0-9]*\) ms.*/\1/p'
}
first=$(shown)
echo "first start after the build: $first ms"
times=()
for ((i = 1; i <= runs; i++)); do times+=("$(shown)"); done
echo "next $runs starts: ${times[*]} ms"
printf '%s\n' "${times[@]}" | sort -n | awk '{ a[NR] = $1 } END { print "median: " a[int((NR + 1) / 2)] " ms" }'
