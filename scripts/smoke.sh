#!/usr/bin/env bash
# Smoke test of the real executable in a real window under Xvfb, with no audio device (ALSA's null device):
# the game starts with a fresh data folder and the local server embedded on loopback, opens the login scene,
# draws its first frames and saves its own capture of frame 30; a screenshot of the X root window is taken
# while it runs; both must show a drawn frame, and the login scene's slogan band must hold dark glyph pixels.
# Closing: the game exits by itself with code 0 and stops its embedded server; on SIGTERM too.
# Also checks that with no display, or one that does not answer, the game says so and exits non-zero.
set -uo pipefail
cd "$(dirname "$0")/.."
source scripts/lib.sh

work=$(mktemp -d "${TMPDIR:-/tmp}/purrlo-smoke.XXXXXX")
xvfb_pid=""
game_pid=""
passed=0
failed=0
cleanup() {
  if [ -n "$game_pid" ] && kill -0 "$game_pid" 2>/dev/null; then kill "$game_pid" 2>/dev/null; wait "$game_pid" 2>/dev/null; fi
  if [ -n "$xvfb_pid" ] && kill -0 "$xvfb_pid" 2>/dev/null; then kill "$xvfb_pid" 2>/dev/null; wait "$xvfb_pid" 2>/dev/null; fi
}
trap cleanup EXIT

check() { # name, then a command that must succeed
  local name=$1; shift
  if "$@"; then echo "smoke: ok   $name"; passed=$((passed + 1)); else echo "smoke: FAIL $name"; failed=$((failed + 1)); fi
}
finish() {
  echo "smoke: $passed passed, $failed failed"
  if [ "$failed" -gt 0 ]; then
    echo "smoke: files kept in $work"
    [ -f "$work/game.log" ] && { echo "---- game output"; tail -n 40 "$work/game.log"; }
    exit 1
  fi
  exit 0
}

if ! build_desktop; then echo "smoke: FAIL build"; failed=1; finish; fi
dll=$(desktop_dll)

# ALSA's null device: nothing is played and no sound card is needed (the game sees it and starts silent).
printf 'pcm.!default { type null }\n' > "$work/asound.conf"
export ALSA_CONFIG_PATH="$work/asound.conf"

# Xvfb picks a free display number itself and writes it to fd 3.
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$work/display" >"$work/xvfb.log" 2>&1 &
xvfb_pid=$!
for _ in $(seq 1 100); do [ -s "$work/display" ] && break; sleep 0.1; done
if [ ! -s "$work/display" ]; then echo "smoke: FAIL Xvfb did not start"; cat "$work/xvfb.log"; failed=1; finish; fi
display=":$(head -n1 "$work/display")"
echo "smoke: Xvfb on $display"

frame="$work/frame.png"
DISPLAY="$display" dotnet "$dll" --data-dir "$work/data" --window 540x960 \
  --screenshot "$frame" --screenshot-frame 30 --exit-after-frames 240 >"$work/game.log" 2>&1 &
game_pid=$!

for _ in $(seq 1 600); do
  [ -s "$frame" ] && break
  kill -0 "$game_pid" 2>/dev/null || break
  sleep 0.1
done
check "the game saved its capture of frame 30" test -s "$frame"
if kill -0 "$game_pid" 2>/dev/null; then
  xwd -root -silent -display "$display" >"$work/root.xwd" 2>/dev/null && im_convert "xwd:$work/root.xwd" "$work/root.png" 2>/dev/null
fi
check "a screenshot of the running window was taken" test -s "$work/root.png"

rc=""
for _ in $(seq 1 600); do
  if ! kill -0 "$game_pid" 2>/dev/null; then wait "$game_pid"; rc=$?; game_pid=""; break; fi
  sleep 0.1
done
check "the game exited by itself with code 0 (got '${rc:-still running}')" test "$rc" = 0

colours() { im_convert "$1" -format '%k' info: 2>/dev/null || echo 0; }
not_blank() { local n; n=$(colours "$1"); echo "smoke:      $(basename "$1"): $n colours"; [ "$n" -gt 64 ]; }
# Dark pixels in the slogan's band under the login scene's title (41.5 % to 46.5 % of the height from the top).
label_drawn() {
  local f=$1 w h
  read -r w h < <(im_convert "$f" -format '%w %h' info:)
  local x=$((w * 5 / 100)) y=$((h * 415 / 1000)) cw=$((w * 90 / 100)) ch=$((h * 50 / 1000))
  local dark
  dark=$(im_convert "$f" -crop "${cw}x${ch}+${x}+${y}" +repage -colorspace Gray -threshold 45% -negate \
    -format '%[fx:round(w*h*mean)]' info: 2>/dev/null || echo 0)
  echo "smoke:      $(basename "$f"): $dark dark pixels in the slogan band"
  [ "$dark" -gt 300 ]
}
if [ -s "$frame" ]; then
  check "the captured frame is not blank" not_blank "$frame"
  check "the login scene's Chinese slogan was drawn" label_drawn "$frame"
fi
[ -s "$work/root.png" ] && check "the window's screenshot is not blank" not_blank "$work/root.png"
check "the log file was written in the data folder" test -s "$work/data/purrlo.log"
check "the login scene was the first scene" grep -q "Loading Scene: LoginScene" "$work/data/purrlo.log"
check "the game started its server embedded on loopback" grep -q "Embedded server on http://127.0.0.1:" "$work/data/purrlo.log"
check "the embedded server listened and stopped with the window" \
  bash -c "grep -q 'Purrlo server listening' '$work/data/server/server.log' && grep -q 'Purrlo server stopped' '$work/data/server/server.log'"
check "the settings file was written with its defaults" grep -q '"clientPassword"' "$work/data/settings.json"

check "the window's size and place were remembered in the settings" grep -q '"width": 540' "$work/data/settings.json"
check "input is read event by event from the X server" grep -q "input event by event" "$work/data/purrlo.log"

# A window wider than the screen's 9:16: the home room (wider than the screen) must leave the side bars empty.
wide_pid=""
DISPLAY="$display" dotnet "$dll" --data-dir "$work/data-wide" --window 1000x600 --scene HomeScene \
  --exit-after-frames 400 >"$work/wide.log" 2>&1 &
wide_pid=$!
game_pid=$wide_pid
for _ in $(seq 1 300); do grep -q "Loading Scene: HomeScene" "$work/data-wide/purrlo.log" 2>/dev/null && break; sleep 0.1; done
sleep 2
xwd -root -silent -display "$display" >"$work/wide.xwd" 2>/dev/null && im_convert "xwd:$work/wide.xwd" "$work/wide.png" 2>/dev/null
wait "$wide_pid"; game_pid=""
bars_empty() {
  local x y
  x=$(grep -o '"x": [0-9-]*' "$work/data-wide/settings.json" | grep -o '[0-9-]*$')
  y=$(grep -o '"y": [0-9-]*' "$work/data-wide/settings.json" | grep -o '[0-9-]*$')
  [ -n "$x" ] && [ -n "$y" ] || return 1
  # The screen is 337 pixels wide in the middle of the 1000: both bars are 331 pixels of one colour.
  local left right
  left=$(im_convert "$work/wide.png" -crop "320x590+$((x + 4))+$((y + 5))" +repage -format '%k' info:)
  right=$(im_convert "$work/wide.png" -crop "320x590+$((x + 676))+$((y + 5))" +repage -format '%k' info:)
  echo "smoke:      wide window at $x,$y: $left colour(s) in the left bar, $right in the right"
  [ "$left" = 1 ] && [ "$right" = 1 ]
}
check "in a wide window nothing is drawn into the side bars" bars_empty

# Quick clicks: five taps on the consent box within a few milliseconds each count (an odd number ticks it).
quick_pid=""
DISPLAY="$display" dotnet "$dll" --data-dir "$work/data-quick" --window 540x960 --exit-after-frames 900 >"$work/quick.log" 2>&1 &
quick_pid=$!
game_pid=$quick_pid
for _ in $(seq 1 300); do grep -q "First LoginScene frame drawn" "$work/data-quick/purrlo.log" 2>/dev/null && break; sleep 0.1; done
sleep 1
ticked() { # is the consent box (at 82,883 of the 540x960 window) filled with the tick's green?
  local red
  xwd -root -silent -display "$display" >"$work/quick.xwd" 2>/dev/null && im_convert "xwd:$work/quick.xwd" "$work/quick.png" 2>/dev/null
  red=$(im_convert "$work/quick.png" -crop "24x24+$((wx + 70))+$((wy + 871))" +repage -format '%[fx:round(255*mean.r)]' info: 2>/dev/null || echo 255)
  echo "smoke:      consent box red level $red"
  [ "$red" -lt 200 ]
}
not_ticked() { ! ticked; }
eval "$(DISPLAY="$display" xdotool search --name '^Purrlo$' getwindowgeometry --shell 2>/dev/null | sed 's/^X=/wx=/; s/^Y=/wy=/' | grep '^w[xy]=')"
if [ -n "${wx:-}" ]; then
  DISPLAY="$display" xdotool mousemove $((wx + 82)) $((wy + 883)) click --repeat 5 --delay 2 1
  sleep 1.5
  check "five quick clicks on the consent box count five (it is ticked)" ticked
  DISPLAY="$display" xdotool click --repeat 5 --delay 2 1
  sleep 1.5
  check "five more count five (it is clear again)" not_ticked
else
  check "the game's window was found for the quick clicks" false
fi
kill "$quick_pid" 2>/dev/null; wait "$quick_pid" 2>/dev/null; game_pid=""

# A window remembered from a larger screen, or placed where it would now reach past this screen's edges
# (1280x1024), opens whole on the screen; the placement written back at exit shows where it was.
on_screen() { # data dir: the settings written back hold a window inside 1280x1024
  local x y w h
  x=$(grep -o '"x": *-\?[0-9]*' "$1/settings.json" | grep -o -- '-\?[0-9]*$')
  y=$(grep -o '"y": *-\?[0-9]*' "$1/settings.json" | grep -o -- '-\?[0-9]*$')
  w=$(grep -o '"width": *[0-9]*' "$1/settings.json" | grep -o '[0-9]*$')
  h=$(grep -o '"height": *[0-9]*' "$1/settings.json" | grep -o '[0-9]*$')
  echo "smoke:      window at ${x:-?},${y:-?} size ${w:-?}x${h:-?}"
  [ -n "$x" ] && [ -n "$y" ] && [ -n "$w" ] && [ -n "$h" ] && [ "$x" -ge 0 ] && [ "$y" -ge 0 ] \
    && [ $((x + w)) -le 1280 ] && [ $((y + h)) -le 1024 ]
}
for case in 'big:{"window":{"x":100,"y":50,"width":3000,"height":5000}}' 'edge:{"window":{"x":1000,"y":600,"width":500,"height":900}}'; do
  name=${case%%:*}
  mkdir -p "$work/data-$name"
  printf '%s' "${case#*:}" >"$work/data-$name/settings.json"
  DISPLAY="$display" dotnet "$dll" --data-dir "$work/data-$name" --exit-after-frames 30 >"$work/$name.log" 2>&1
  check "a remembered window ($name) opens whole on a smaller screen" on_screen "$work/data-$name"
done

# SIGTERM (a session ending, `kill`): the game closes as with its window, and its embedded server stops cleanly.
DISPLAY="$display" dotnet "$dll" --data-dir "$work/data-term" --window 270x480 >"$work/term.log" 2>&1 &
game_pid=$!
for _ in $(seq 1 600); do
  grep -q "frame drawn" "$work/term.log" 2>/dev/null && break
  kill -0 "$game_pid" 2>/dev/null || break
  sleep 0.1
done
# A second game on the same data folder while this one runs: its embedded server refuses the store the first
# one holds; the game says so (and shows the player a box), and exits non-zero; the first one plays on.
DISPLAY="$display" dotnet "$dll" --data-dir "$work/data-term" --window 270x480 --exit-after-frames 90 >"$work/second.log" 2>&1
second_rc=$?
check "a second game on the same data folder exits non-zero (got $second_rc)" test "$second_rc" = 5
check "a second game on the same data folder says the store is in use" grep -q "is in use by another Purrlo server" "$work/second.log"
check "the first game plays on beside it" kill -0 "$game_pid"
kill -TERM "$game_pid" 2>/dev/null
term_rc=""
for _ in $(seq 1 300); do
  if ! kill -0 "$game_pid" 2>/dev/null; then wait "$game_pid"; term_rc=$?; game_pid=""; break; fi
  sleep 0.1
done
check "on SIGTERM the game exits with code 0 (got '${term_rc:-still running}')" test "$term_rc" = 0
check "on SIGTERM the embedded server writes its stopped line" \
  grep -q 'Purrlo server stopped' "$work/data-term/server/server.log"

# No display at all: a clear message and a non-zero exit, not a crash inside the window code.
env -u DISPLAY -u WAYLAND_DISPLAY dotnet "$dll" --data-dir "$work/data-nodisplay" >"$work/nodisplay.log" 2>&1
nd=$?
check "with no display the game exits non-zero (got $nd)" test "$nd" -ne 0
check "with no display the game says it needs one" grep -q "needs a graphical display" "$work/nodisplay.log"
# A display that does not answer: raylib would crash inside its window code; the game must refuse first.
DISPLAY=":$((${display#:} + 1000))" dotnet "$dll" --data-dir "$work/data-nodisplay" >"$work/baddisplay.log" 2>&1
bd=$?
check "with a dead display the game exits cleanly and non-zero (got $bd)" test "$bd" -ne 0 -a "$bd" -lt 128
check "with a dead display the game says it needs one" grep -q "needs a graphical display" "$work/baddisplay.log"

# No sound card at all: the game starts silent with one line saying so, not ALSA's own error lines.
printf 'pcm.!default { type hw card 97 }\n' > "$work/nocard.conf"
ALSA_CONFIG_PATH="$work/nocard.conf" DISPLAY="$display" dotnet "$dll" --data-dir "$work/data-nocard" --window 270x480 \
  --exit-after-frames 5 >"$work/nocard.log" 2>&1
check "with no sound card ALSA prints nothing" bash -c "! grep -q 'ALSA lib' '$work/nocard.log'"
check "with no sound card one line says the game runs silent" \
  test "$(grep -c 'no audio device' "$work/nocard.log")" = 1

# scripts/play.sh --help prints the game's own usage at once, with no bake or build first.
dotnet "$dll" --help >"$work/usage-game.txt" 2>&1
start_ns=$(date +%s%N)
bash scripts/play.sh --help >"$work/usage-play.txt" 2>&1
help_ms=$(( ($(date +%s%N) - start_ns) / 1000000 ))
check "play.sh --help prints the game's usage text" cmp -s "$work/usage-game.txt" "$work/usage-play.txt"
check "play.sh --help answers at once (${help_ms} ms)" test "$help_ms" -lt 3000

cp "$frame" "${SMOKE_KEEP:-/dev/null}" 2>/dev/null || true
finish
