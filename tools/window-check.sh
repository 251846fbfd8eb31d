#!/usr/bin/env bash
# Plays the game in a real window under a virtual X server with xdotool, as a person would, and
# checks the desktop manners: Escape holds the level under the pause panel (two screen grabs a second
# apart are identical), a click lands on the panel's Mute button, its Settings screen takes the keys, F11 fills the screen, a click on
# Quit in fullscreen ends the run, and a machine without audio gets one warning, nothing more.
#   tools/window-check.sh [OUT_DIR]       (after dotnet build -c Release; installs Xvfb/xdotool when missing)
set -u
cd "$(dirname "$0")/.."
out=${1:-$(mktemp -d)}; mkdir -p "$out"
for tool in Xvfb xdotool xwd; do
  command -v $tool >/dev/null || { apt-get update -qq && apt-get install -y -qq xvfb xdotool x11-apps >/dev/null; break; }
done
bin="dotnet src/Updraft.Desktop/bin/Release/net10.0/Updraft.Desktop.dll"
data=$(mktemp -d)
$bin prefs --data-dir "$data" set GDPR_choiceConfirmed 1 --int >/dev/null
n=$((90 + RANDOM % 400)); export DISPLAY=:$n
Xvfb :$n -screen 0 1280x1400x24 >/dev/null 2>&1 & xpid=$!
trap 'kill $xpid 2>/dev/null' EXIT
sleep 1
$bin --data-dir "$data" >"$out/stdout.txt" 2>"$out/stderr.txt" & gpid=$!
for _ in $(seq 60); do win=$(xdotool search --onlyvisible --name Updraft 2>/dev/null | head -1); [ -n "$win" ] && break; sleep 0.5; done
failures=0
check() { if eval "$2"; then echo "ok   $1"; else echo "FAIL $1"; failures=$((failures + 1)); fi; }
press() { xdotool keydown "$1"; sleep 0.05; xdotool keyup "$1"; sleep 0.5; }
grab() { xwd -root -silent >"$out/$1.xwd"; }
# A point of the 1080×1920 picture, through the letterbox, in screen pixels.
click() {
  eval "$(xdotool getwindowgeometry --shell "$win")"
  read -r px py < <(python3 -c "s=min($WIDTH/1080,$HEIGHT/1920);print(int($X+($WIDTH-1080*s)/2+$1*s),int($Y+($HEIGHT-1920*s)/2+$2*s))")
  xdotool mousemove "$px" "$py"; sleep 0.15; xdotool mousedown 1; sleep 0.25; xdotool mouseup 1; sleep 0.5
}
sleep 6
xdotool mousemove 640 300; sleep 0.5
click 540 1100                      # tap to start
sleep 1.5
press Escape; sleep 0.5
grab paused-1; sleep 1; grab paused-2
check "the level stands still under the pause panel" "cmp -s '$out/paused-1.xwd' '$out/paused-2.xwd'"
click 540 1190                      # Mute
check "a click on Mute lands (windowed)" "[ \"\$($bin prefs --data-dir '$data' get sound_muted 2>/dev/null)\" = 1 ]"
click 540 1013                      # Settings
press Down; press Down; press Return
check "the settings screen takes the keys (reduce motion on)" "[ \"\$($bin prefs --data-dir '$data' get reduce_motion 2>/dev/null)\" = 1 ]"
press Escape                        # back to the pause menu, which stays open
grab settings-closed; sleep 1; grab settings-closed-2
check "the level still stands still once the settings screen closes over the menu" "cmp -s '$out/settings-closed.xwd' '$out/settings-closed-2.xwd'"
click 540 659                       # Resume
sleep 1; grab resumed
check "Resume lets the level go on" "! cmp -s '$out/paused-2.xwd' '$out/resumed.xwd'"
press F11; sleep 1
eval "$(xdotool getwindowgeometry --shell "$win")"
check "F11 fills the screen" "[ '$WIDTH x $HEIGHT' = '1280 x 1400' ]"
press Escape; sleep 0.5
click 540 1367                      # Quit
for _ in $(seq 20); do kill -0 $gpid 2>/dev/null || break; sleep 0.5; done
if kill -0 $gpid 2>/dev/null; then kill $gpid; code=killed; else wait $gpid; code=$?; fi
check "a click on Quit lands (fullscreen) and the run ends cleanly" "[ '$code' = 0 ]"
warnings=$(grep -c '^warning: no audio device' "$out/stdout.txt")
check "without audio: one warning at most, nothing on stderr" "[ $warnings -le 1 ] && [ ! -s '$out/stderr.txt' ]"
check "the window's placement is stored" "$bin prefs --data-dir '$data' get window_fullscreen >/dev/null 2>&1"
echo "grabs and logs in $out"
exit $((failures > 0))
