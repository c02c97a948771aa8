#!/usr/bin/env bash
# Broken preference files, command lines and environments against the real executable (Linux).
# Each case must end within 60 s with the exit code it names, without a crash (signal), an
# unhandled exception or a .NET type name on the terminal. Prints trials → ok → bad per group.
#   bash tools/io-trials.sh [path/to/wandbound.dll]
set -u
dll=${1:-src/Wandbound.Desktop/bin/Debug/net10.0/wandbound.dll}
work=$(mktemp -d /tmp/wandbound-io-trials.XXXXXX)
trap 'rm -rf "$work"' EXIT
trials=0; ok=0; bad=0

# check NAME EXPECTED_EXIT GREP_TEXT -- command...
check() {
  local name=$1 want=$2 text=$3; shift 4
  trials=$((trials + 1))
  local out; out=$(timeout 60 "$@" 2>&1); local code=$?
  local why=""
  [ "$code" -eq 124 ] && why="hung"
  [ -z "$why" ] && [ "$code" -ge 128 ] && why="signal $((code - 128))"
  [ -z "$why" ] && [ "$code" -ne "$want" ] && why="exit $code, not $want"
  [ -z "$why" ] && grep -q "Unhandled exception" <<<"$out" && why="unhandled exception"
  [ -z "$why" ] && grep -q "System\.[A-Z][a-zA-Z]*\(Exception\|\`\|\.\)" <<<"$out" && why=".NET type name"
  [ -z "$why" ] && [ -n "$text" ] && ! grep -qF -- "$text" <<<"$out" && why="no '$text'"
  if [ -z "$why" ]; then ok=$((ok + 1)); else bad=$((bad + 1)); echo "BAD $name: $why"; echo "$out" | tail -3 | sed 's/^/    /'; fi
}


group() { echo "$1: $trials trials → $ok ok → $bad bad"; trials=0; ok=0; bad=0; }

# --- Broken preference files: the game starts, names the file and goes on with defaults.
prefs() { # NAME TEXT_EXPECTED then a function that makes $d/prefs.json
  local name=$1 text=$2 make=$3 d="$work/p-$trials"
  mkdir -p "$d"; $make "$d"
  check "prefs $name" 0 "$text" -- dotnet "$dll" --headless --frames 30 --verbose --data-dir "$d"
}
p_empty() { : > "$1/prefs.json"; }
p_garbage() { printf '{ not json' > "$1/prefs.json"; }
p_array() { printf '[1,2]' > "$1/prefs.json"; }
p_null() { printf 'null' > "$1/prefs.json"; }
p_number() { printf '42' > "$1/prefs.json"; }
p_dup() { printf '{"game_save":"","game_save":""}' > "$1/prefs.json"; }
p_dup_escaped() { printf '{"game_save":"","\\u0067ame_save":""}' > "$1/prefs.json"; }
p_dup_nested() { printf '{"settings":{"version":1,"version":1}}' > "$1/prefs.json"; }
p_surrogate_value() { printf '{"game_save":"\\ud800"}' > "$1/prefs.json"; }
p_surrogate_key() { printf '{"\\udc00":1}' > "$1/prefs.json"; }
p_big_number() { printf '{"n":1e309,"game_save":""}' > "$1/prefs.json"; }
p_settings_big() { printf '{"settings":{"version":1,"masterVolume":1e309}}' > "$1/prefs.json"; }
p_not_utf8() { printf '{"game_save":"\xff\xfe"}' > "$1/prefs.json"; }
p_bom() { printf '\xef\xbb\xbf{"game_save":""}' > "$1/prefs.json"; }
p_nul() { printf '{"game_save":"\0"}' > "$1/prefs.json"; }
p_fifo() { mkfifo "$1/prefs.json"; }
p_zero() { ln -s /dev/zero "$1/prefs.json"; }
p_urandom() { ln -s /dev/urandom "$1/prefs.json"; }
p_devnull() { ln -s /dev/null "$1/prefs.json"; }
p_huge() { truncate -s 20M "$1/prefs.json"; }
p_huge_json() { python3 -c "import sys; sys.stdout.write('{\"s\":\"' + 'x'*(17*1024*1024) + '\"}')" > "$1/prefs.json"; }
p_folder() { mkdir "$1/prefs.json"; }
p_deep() { python3 -c "print('{\"a\":' + '['*10000 + ']'*10000 + '}')" > "$1/prefs.json"; }
p_truncated() { printf '{"game_save":"{\\"version\\":1,' > "$1/prefs.json"; }
p_loop() { ln -s prefs.json "$1/prefs.json"; }
p_dangling() { ln -s "$1/nowhere" "$1/prefs.json"; }
p_entry_number() { printf '{"game_save":42}' > "$1/prefs.json"; }
p_entry_broken() { printf '{"game_save":"{\\"version\\":1,\\"version\\":1}"}' > "$1/prefs.json"; }
p_temps() { printf '{"game_save":""}' > "$1/prefs.json"; for i in 99999991 99999992 99999993; do printf '{"half' > "$1/.prefs.json.$i.tmp"; done; }
p_valid() { printf '{"game_save":"","settings":{"version":1}}' > "$1/prefs.json"; }
prefs empty "moved it to" p_empty
prefs garbage "moved it to" p_garbage
prefs array "moved it to" p_array
prefs null "moved it to" p_null
prefs number "moved it to" p_number
prefs repeated-key "Duplicate property 'game_save'" p_dup
prefs repeated-escaped-key "Duplicate property 'game_save'" p_dup_escaped
prefs repeated-nested-key "Duplicate property 'version'" p_dup_nested
prefs lone-surrogate-value "not valid text" p_surrogate_value
prefs lone-surrogate-key "not valid text" p_surrogate_key
prefs number-beyond-double "Wandbound starting" p_big_number
prefs settings-beyond-double "Wandbound starting" p_settings_big
prefs not-utf8 "not UTF-8" p_not_utf8
prefs bom "Wandbound starting" p_bom
prefs nul-escape "Wandbound starting" p_nul
prefs fifo "not a regular file" p_fifo
prefs dev-zero "not a regular file" p_zero
prefs dev-urandom "not a regular file" p_urandom
prefs dev-null "not a regular file" p_devnull
prefs huge "larger than" p_huge
prefs huge-json "larger than" p_huge_json
prefs folder "using defaults in memory" p_folder
prefs deep-nesting "moved it to" p_deep
prefs truncated "moved it to" p_truncated
prefs symlink-loop "moved it to" p_loop
prefs dangling-symlink "Wandbound starting" p_dangling
prefs entry-a-number "Wandbound starting" p_entry_number
prefs entry-repeated-key "Wandbound starting" p_entry_broken
prefs stale-temporaries "Removed 3 temporary file(s)" p_temps
prefs valid "Wandbound starting" p_valid
group "broken prefs files"

# --- Command lines: usage errors are one line and the hint, exit 2.
d="$work/cli"; mkdir -p "$d"; mkfifo "$work/fifo"; : > "$work/empty.wbs"; printf 'frames 1\nquit\n' > "$work/ok.wbs"
head -c 4096 /dev/urandom > "$work/garbage.wbs"; truncate -s 17M "$work/huge.wbs"; : > "$work/a-file"
hint="Try 'wandbound --help'"
check help 0 "Usage:" -- dotnet "$dll" --help
check frames-abc 2 "$hint" -- dotnet "$dll" --frames abc --headless
check frames-0 2 "$hint" -- dotnet "$dll" --frames 0 --headless
check frames-minus 2 "$hint" -- dotnet "$dll" --frames -1 --headless
check frames-float 2 "$hint" -- dotnet "$dll" --frames 1.5 --headless
check frames-overflow 2 "$hint" -- dotnet "$dll" --frames 99999999999 --headless
check frames-missing 2 "$hint" -- dotnet "$dll" --headless --frames
check frames-twice 2 "expects a single argument" -- dotnet "$dll" --headless --frames 1 --frames 2 --data-dir "$d"
check frames-ok 0 "" -- dotnet "$dll" --headless --frames 3 --data-dir "$d"
check unknown-option 2 "$hint" -- dotnet "$dll" --bogus
check stray-argument 2 "$hint" -- dotnet "$dll" stray
check headless-value 2 "$hint" -- dotnet "$dll" --headless=yes --frames 1
check screenshot-without-frames 2 "--screenshot needs --frames" -- dotnet "$dll" --headless --screenshot "$work/s.png"
check screenshot-under-file 2 "cannot be made" -- dotnet "$dll" --headless --frames 1 --screenshot "$work/a-file/s.png" --data-dir "$d"
check screenshot-in-proc 2 "cannot be made" -- dotnet "$dll" --headless --frames 1 --screenshot /proc/nowhere/s.png --data-dir "$d"
check screenshot-folder 2 "cannot be written" -- dotnet "$dll" --headless --frames 1 --screenshot "$work" --data-dir "$d"
check screenshot-fifo 2 "cannot be written" -- dotnet "$dll" --headless --frames 1 --screenshot "$work/fifo" --data-dir "$d"
check screenshot-dev-null 2 "cannot be written" -- dotnet "$dll" --headless --frames 1 --screenshot /dev/null --data-dir "$d"
check script-fifo 2 "not a regular file" -- dotnet "$dll" --headless --script "$work/fifo" --data-dir "$d"
check script-dev-zero 2 "not a regular file" -- dotnet "$dll" --headless --script /dev/zero --data-dir "$d"
check script-folder 2 "is a folder" -- dotnet "$dll" --headless --script "$work" --data-dir "$d"
check script-missing 2 "no script file" -- dotnet "$dll" --headless --script "$work/missing.wbs" --data-dir "$d"
check script-huge 2 "larger than" -- dotnet "$dll" --headless --script "$work/huge.wbs" --data-dir "$d"
check script-garbage 2 "not UTF-8" -- dotnet "$dll" --headless --script "$work/garbage.wbs" --data-dir "$d"
check script-empty 0 "" -- dotnet "$dll" --headless --script "$work/empty.wbs" --data-dir "$d"
check script-ok 0 "" -- dotnet "$dll" --headless --script "$work/ok.wbs" --data-dir "$d"
check scene-path 2 "--scene needs the name of a scene" -- dotnet "$dll" --headless --frames 1 --scene ../../etc/passwd
check scene-absolute 2 "--scene needs the name of a scene" -- dotnet "$dll" --headless --frames 1 --scene /etc/passwd
check scene-unknown 2 "no scene named" -- dotnet "$dll" --headless --frames 1 --scene Nowhere
check scene-empty 2 "--scene needs the name of a scene" -- dotnet "$dll" --headless --frames 1 --scene ""
check scene-ok 0 "" -- dotnet "$dll" --headless --frames 3 --scene Courtyard_Base --data-dir "$d"
check language-bad 2 "unknown language" -- dotnet "$dll" --language de
check language-empty 2 "unknown language" -- dotnet "$dll" --language ""
check language-ok 0 "" -- dotnet "$dll" --headless --frames 3 --language sv --data-dir "$d"
check content-missing 2 "no game content" -- dotnet "$dll" --content "$work/nowhere" --headless --frames 1
check content-file 2 "no game content" -- dotnet "$dll" --content "$work/a-file" --headless --frames 1
check data-dir-file 2 "is a file, not a folder" -- dotnet "$dll" --headless --frames 1 --data-dir "$work/a-file"
check data-dir-under-file 2 "cannot be made" -- dotnet "$dll" --headless --frames 1 --data-dir "$work/a-file/x"
check data-dir-proc 2 "cannot be made" -- dotnet "$dll" --headless --frames 1 --data-dir /proc/nowhere
check render-audio-one-arg 2 "$hint" -- dotnet "$dll" --render-audio item_pickup
check render-audio-unknown 2 "no sound named" -- dotnet "$dll" --render-audio nothing "$work/x.wav"
check render-audio-under-file 1 "cannot write" -- dotnet "$dll" --render-audio item_pickup "$work/a-file/x.wav"
check render-audio-ok 0 "Wrote item_pickup" -- dotnet "$dll" --render-audio item_pickup "$work/x.wav"
group "command lines"

# --- Environments: a display that does not answer gets the no-display message, exit 2.
nodisplay="no display found"
check display-unset 2 "$nodisplay" -- env -u DISPLAY -u WAYLAND_DISPLAY dotnet "$dll" --frames 1 --data-dir "$d"
check display-empty 2 "$nodisplay" -- env DISPLAY= WAYLAND_DISPLAY= dotnet "$dll" --frames 1 --data-dir "$d"
check display-dead-local 2 "$nodisplay" -- env DISPLAY=:57321 WAYLAND_DISPLAY= dotnet "$dll" --frames 1 --data-dir "$d"
check display-dead-unix 2 "$nodisplay" -- env DISPLAY=unix:57321.0 WAYLAND_DISPLAY= dotnet "$dll" --frames 1 --data-dir "$d"
check display-dead-tcp 2 "$nodisplay" -- env DISPLAY=localhost:57321 WAYLAND_DISPLAY= dotnet "$dll" --frames 1 --data-dir "$d"
check display-dead-host 2 "$nodisplay" -- env DISPLAY=no-such-host.invalid:0 WAYLAND_DISPLAY= dotnet "$dll" --frames 1 --data-dir "$d"
check display-nonsense 2 "$nodisplay" -- env DISPLAY=nonsense WAYLAND_DISPLAY= dotnet "$dll" --frames 1 --data-dir "$d"
check display-path 2 "$nodisplay" -- env DISPLAY=/tmp/nowhere:0 WAYLAND_DISPLAY= dotnet "$dll" --frames 1 --data-dir "$d"
check wayland-dead 2 "$nodisplay" -- env -u DISPLAY WAYLAND_DISPLAY=wayland-57321 XDG_RUNTIME_DIR=/tmp dotnet "$dll" --frames 1 --data-dir "$d"
check wayland-no-runtime 2 "$nodisplay" -- env -u DISPLAY -u XDG_RUNTIME_DIR WAYLAND_DISPLAY=wayland-0 dotnet "$dll" --frames 1 --data-dir "$d"
if command -v Xvfb > /dev/null && command -v xauth > /dev/null; then
  Xvfb :57322 -screen 0 640x480x24 -auth "$work/xauth" > /dev/null 2>&1 & xpid=$!
  xauth -f "$work/xauth" add :57322 . "$(mcookie)" > /dev/null 2>&1
  Xvfb :57323 -screen 0 1280x720x24 > /dev/null 2>&1 & ypid=$!
  sleep 2
  check display-refuses 2 "$nodisplay" -- env DISPLAY=:57322 XAUTHORITY=/dev/null WAYLAND_DISPLAY= dotnet "$dll" --frames 1 --data-dir "$d"
  check display-ok 0 "" -- env DISPLAY=:57323 WAYLAND_DISPLAY= dotnet "$dll" --frames 3 --data-dir "$d"
  check display-ok-screenshot 0 "Screenshot written" -- env DISPLAY=:57323 WAYLAND_DISPLAY= dotnet "$dll" --frames 3 --screenshot "$work/shots/s.png" --data-dir "$d"
  kill "$xpid" "$ypid"
fi
check data-env-file 2 "(from \$WANDBOUND_DATA_DIR) is a file" -- env WANDBOUND_DATA_DIR="$work/a-file" dotnet "$dll" --headless --frames 1
check data-env-proc 2 "cannot be made" -- env WANDBOUND_DATA_DIR=/proc/nowhere dotnet "$dll" --headless --frames 1
check data-env-relative 0 "" -- env -C "$work" WANDBOUND_DATA_DIR=rel-data dotnet "$PWD/$dll" --headless --frames 1
# Run from the scratch folder, so that whatever the game makes of a relative or missing home lands there.
check xdg-relative 0 "" -- env -C "$work" -u WANDBOUND_DATA_DIR XDG_DATA_HOME=relative HOME="$work/home" dotnet "$PWD/$dll" --headless --frames 1
check xdg-file 2 "cannot be made" -- env -u WANDBOUND_DATA_DIR XDG_DATA_HOME="$work/a-file" dotnet "$dll" --headless --frames 1
check home-unset 0 "" -- env -C "$work" -u WANDBOUND_DATA_DIR -u XDG_DATA_HOME -u HOME dotnet "$PWD/$dll" --headless --frames 1
check locale-odd 0 "" -- env LANG=xx_YY.BROKEN LC_ALL= dotnet "$dll" --headless --frames 1 --data-dir "$d"
check locale-c 0 "" -- env LANG=C LC_ALL=C dotnet "$dll" --headless --frames 1 --data-dir "$d"
group "environments"
