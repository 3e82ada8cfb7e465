# Shared set-up of the benches that run the player's window against the minimal window of the same
# framework (bench/Vesk.CpuBaseline): a scratch folder removed on exit, both programs built in
# Release, and one virtual display with Mesa's software OpenGL and a fixed number of rasteriser
# threads, on which every run of the bench opens its window.
# Source it after setting `threads`; it sets root, work, player, baseline and DISPLAY.
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)
work=$(mktemp -d)
xvfb_pid=""
cleanup() {
  [[ -n "$xvfb_pid" ]] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

echo "building..." >&2
dotnet build "$root/src/Desktop" -c Release -v q -nologo >/dev/null
dotnet build "$root/bench/Vesk.CpuBaseline" -c Release -v q -nologo >/dev/null
player="$root/src/Desktop/bin/Release/net10.0/Vesk.Desktop.dll"
baseline="$root/bench/Vesk.CpuBaseline/bin/Release/net10.0/Vesk.CpuBaseline.dll"

display=""
for n in $(seq 90 140); do
  if [[ ! -e /tmp/.X11-unix/X$n && ! -e /tmp/.X$n-lock ]]; then display=":$n"; break; fi
done
[[ -n "$display" ]] || { echo "no free display number" >&2; exit 1; }
Xvfb "$display" -screen 0 2048x2048x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
sleep 1
export DISPLAY=$display LIBGL_ALWAYS_SOFTWARE=1 LP_NUM_THREADS=$threads SDL_VIDEODRIVER=x11
export XDG_CONFIG_HOME="$work/config" XDG_RUNTIME_DIR="$work/runtime"
mkdir -p "$XDG_CONFIG_HOME" "$XDG_RUNTIME_DIR" && chmod 700 "$XDG_RUNTIME_DIR"
