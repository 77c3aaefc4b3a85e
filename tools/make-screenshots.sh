#!/usr/bin/env bash
# Remakes docs/screenshots/{title,run,clear,fail,settings}.png and the sandbox's
# docs/screenshots/sandbox-{fight,clear,defeat}.png (landscape): runs the game in a window under Xvfb with
# scripted input (a fixed frame time and seed, so the pictures come out the same every time).
# Usage: tools/make-screenshots.sh            (needs xvfb-run; installs Debian's xvfb and xauth when missing)
set -euo pipefail
cd "$(dirname "$0")/.."
out=docs/screenshots
mkdir -p "$out"

if ! command -v xvfb-run >/dev/null 2>&1; then
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth) >/dev/null
fi

dotnet build src/Game -c Release -nologo -v quiet >/dev/null
game=src/Game/bin/Release/net10.0/Parade
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# A clear of stage 1 with all five companions: title, the run and the clear panel.
cat > "$work/clear.txt" <<SCRIPT
wait 0.6
shot $out/title.png
click start
wait 2.0
drag 270 700 144 700 10
wait 0.9
drag 144 700 396 700 15
wait 2.4
wait 1.3
drag 396 700 270 700 10
wait 0.6
shot $out/run.png
until Clear 20
wait 4.2
shot $out/clear.png
SCRIPT

# Straight down the middle of stage 1: one companion is not enough.
cat > "$work/fail.txt" <<SCRIPT
wait 0.5
click start
until Fail 20
wait 4.2
shot $out/fail.png
SCRIPT

# The settings panel, opened by the title's gear, with the music switched off.
cat > "$work/settings.txt" <<SCRIPT
wait 0.5
click settings
click music
wait 0.3
shot $out/settings.png
SCRIPT

run() {
  # The game's own lines go to the terminal; the audio device's complaints about the missing sound card do not.
  xvfb-run -a -s "-screen 0 1280x1024x24" "$game" --data-dir "$work/$1" --seed 7 --script "$work/$1.txt" 2>"$work/$1.log" \
    || { cat "$work/$1.log" >&2; exit 1; }
}
run clear
run fail
run settings

# The action sandbox in its landscape window: the shipped round scripts, with pictures taken on the way.
awk -v out="$out" '{ print } /^# Grunt1$/ { fight = 1 } fight && /^rclick$/ && ++n == 3 { print "frames 8"; print "shot " out "/sandbox-fight.png" }' \
  tools/scripts/sandbox-clear.txt > "$work/sandbox-clear.txt"
echo "shot $out/sandbox-clear.png" >> "$work/sandbox-clear.txt"
{ cat tools/scripts/sandbox-defeat.txt; echo "shot $out/sandbox-defeat.png"; } > "$work/sandbox-defeat.txt"
run_sandbox() {
  xvfb-run -a -s "-screen 0 1280x1024x24" "$game" --scene Sandbox --data-dir "$work/$1" --seed 3 --script "$work/$1.txt" 2>"$work/$1.log" \
    || { cat "$work/$1.log" >&2; exit 1; }
}
run_sandbox sandbox-clear
run_sandbox sandbox-defeat
echo "screenshots in $out"
