# Sourced by the benchmarks that run the game in a window: sets root (the repository), builds the game in Release
# and sets dll to it, makes a throw-away folder work (removed on exit), turns core files off, and sets display to
# the command that gives a run a display (none when DISPLAY is set).
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
dotnet build -c Release "$root/src/Desktop" -v q -nologo >/dev/null
dll="$root/src/Desktop/bin/Release/net10.0/OldHouse.dll"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
ulimit -c 0
# A display of one's own (DISPLAY=:N with Xvfb :N running) is steadier than a fresh xvfb-run per run.
display=()
[ -n "${DISPLAY:-}" ] || display=(xvfb-run -a -s "-screen 0 1280x1024x24")
