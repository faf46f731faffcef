#!/usr/bin/env bash
# A player's journey through the window only: a fresh data folder, no --song, --scene or --autoplay;
# real X keys and clicks (xdotool) at the places the game's --ui-map file gives, lane keys at the
# moments the game's log gives (each player arrow's crossing on the song clock, and the song clock
# against the Unix time), sound through a PulseAudio null sink recorded off its monitor.
#   Home -> PLAY -> the tutorial played to its result -> back -> story week 1 open -> its first song
#   played to its result -> Home -> Escape, the exit prompt's Yes -> a second start on the same data
#   folder shows the high score and the open week.
# Usage: .ci/journey.sh OUT_DIR GAME_COMMAND...   (run from the repository's root)
# Prints one "PASS: ..." or "FAIL: ..." line per step and ends with "journey: N passed, N failed";
# every step leaves a screenshot in OUT_DIR. Waits are on log lines and map contents, each bounded.
set -uo pipefail
out=$1; shift
game=("$@")
mkdir -p "$out"
out=$(cd "$out" && pwd)
log="$out/game.log" map="$out/ui-map.txt" data="$out/data" events="$out/events.txt"
rm -rf "$data" "$log" "$map" "$events" "$out"/[0-9][0-9]-*.png "$out"/keys-*.txt

passed=0; failed=0
pass() { passed=$((passed + 1)); echo "PASS: journey: $1"; }
fail() { failed=$((failed + 1)); echo "FAIL: journey: $1"; }
note() { echo "  journey: $*"; }
now_ms() { local t=${EPOCHREALTIME/./}; echo $((t / 1000)); }
# What happened when, for the sound check: "UNIX_MS LABEL".
mark() { echo "$(now_ms) $1" >>"$events"; }

tmp=$(mktemp -d)
# A read that never gets data: a sleep without starting a process.
mkfifo "$tmp/never"; exec {never}<>"$tmp/never"
nap() { read -r -t "$1" -u "$never" _ 2>/dev/null; return 0; }

xpid="" pulse_pid="" parec_pid="" gpid=""
stop_pid() {
  [ -n "$1" ] || return 0
  kill "$1" 2>/dev/null || return 0
  for _ in $(seq 25); do kill -0 "$1" 2>/dev/null || break; sleep 0.2; done
  kill -9 "$1" 2>/dev/null
  wait "$1" 2>/dev/null
}
cleanup() {
  stop_pid "$gpid"; stop_pid "$parec_pid"; stop_pid "$pulse_pid"; stop_pid "$xpid"
  rm -rf "$tmp"
}
trap cleanup EXIT
trap 'exit 130' INT TERM

finish() {
  echo "journey: $passed passed, $failed failed"
  exit 0
}

# ---- the X server, the sound server and the recorder --------------------------------------------
# JOURNEY_DISPLAY=N takes that display number; else the server picks a free one itself.
if [ -n "${JOURNEY_DISPLAY-}" ]; then
  Xvfb ":$JOURNEY_DISPLAY" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
  xpid=$!
  n=""
  for _ in $(seq 75); do [ -e "/tmp/.X11-unix/X$JOURNEY_DISPLAY" ] && { n=$JOURNEY_DISPLAY; break; }; sleep 0.2; done
else
  fifo="$tmp/displayfd"; mkfifo "$fifo"
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$fifo" >/dev/null 2>&1 &
  xpid=$!
  n=""; read -r -t 15 n <"$fifo"
fi
if [ -z "$n" ]; then fail "Xvfb gave no display"; finish; fi
export DISPLAY=":$n"

export XDG_RUNTIME_DIR="$tmp/xdg"; mkdir -p "$XDG_RUNTIME_DIR"; chmod 700 "$XDG_RUNTIME_DIR"
pulseaudio --exit-idle-time=-1 --disallow-exit --log-target=stderr >"$out/pulse.log" 2>&1 &
pulse_pid=$!
for _ in $(seq 75); do timeout 2 pactl info >/dev/null 2>&1 && break; sleep 0.2; done
if ! timeout 2 pactl info >/dev/null 2>&1; then fail "the PulseAudio server did not answer"; finish; fi
rec_start=$(now_ms)
parec -d @DEFAULT_MONITOR@ --file-format=wav "$out/sound.wav" 2>"$out/parec.err" &
parec_pid=$!
echo "$rec_start recording" >"$events"

# ---- waiting on the game ------------------------------------------------------------------------
alive() { [ -n "$gpid" ] && kill -0 "$gpid" 2>/dev/null; }
# wait_log PATTERN SECONDS [FROM_LINE]: a log line matching the pattern (after line FROM_LINE).
wait_log() {
  local until=$(( $(now_ms) + $2 * 1000 )) from=${3:-0}
  while [ "$(now_ms)" -lt "$until" ]; do
    tail -n +"$((from + 1))" "$log" 2>/dev/null | grep -qE "$1" && return 0
    alive || { tail -n +"$((from + 1))" "$log" 2>/dev/null | grep -qE "$1"; return; }
    nap 0.1
  done
  return 1
}
log_lines() { wc -l <"$log" 2>/dev/null || echo 0; }
map_scene() { sed -n 's/^scene //p' "$map" 2>/dev/null; }
# map_entry KIND NAME: "X Y W H STATE" of the first such entry.
map_entry() { awk -v k="$1" -v n="$2" '$1 == k && $2 == n { print $3, $4, $5, $6, $7; exit }' "$map" 2>/dev/null; }
has_entry() { [ -n "$(map_entry "$1" "$2")" ]; }
wait_scene() {
  local until=$(( $(now_ms) + $2 * 1000 ))
  while [ "$(now_ms)" -lt "$until" ]; do
    [ "$(map_scene)" = "$1" ] && return 0
    alive || return 1
    nap 0.1
  done
  return 1
}
# wait_ready KIND NAME SECONDS: the entry is ready (a click at its centre reaches it) and has kept its
# place for a moment (panels slide in); prints its centre "X Y".
wait_ready() {
  local until=$(( $(now_ms) + $3 * 1000 )) a b
  while [ "$(now_ms)" -lt "$until" ]; do
    a=$(map_entry "$1" "$2")
    if [ "${a##* }" = ready ]; then
      nap 0.3
      b=$(map_entry "$1" "$2")
      if [ "$a" = "$b" ]; then
        read -r x y w h _ <<<"$a"
        echo "$((x + w / 2)) $((y + h / 2))"
        return 0
      fi
    fi
    alive || return 1
    nap 0.1
  done
  return 1
}
win=""
find_window() {
  for _ in $(seq 100); do
    win=$(xdotool search --name '^BeatDuel$' 2>/dev/null | head -n 1)
    [ -n "$win" ] && return 0
    alive || return 1
    nap 0.1
  done
  return 1
}
# click NAME SECONDS [KIND]: waits for the entry to be ready and clicks its centre (window pixels).
click() {
  local at
  at=$(wait_ready "${3:-button}" "$1" "$2") || return 1
  read -r cx cy <<<"$at"
  xdotool mousemove --window "$win" "$cx" "$cy" click 1 2>/dev/null
}
# click_until NAME CONDITION SECONDS: clicks, and again (up to three times) while the condition does
# not come true within a few seconds: a click in the frame a screen changes may be lost.
click_until() {
  local name=$1 cond=$2 secs=$3
  for _ in 1 2 3; do
    click "$name" "$secs" || return 1
    for _ in $(seq 60); do eval "$cond" && return 0; alive || return 1; nap 0.1; done
  done
  return 1
}
step=0
shot() {
  step=$((step + 1))
  import -window root "$out/$(printf %02d "$step")-$1.png" 2>/dev/null
}
shot_async() {
  step=$((step + 1))
  import -window root "$out/$(printf %02d "$step")-$1.png" 2>/dev/null &
}
playing_shot=""
start_game() {
  "${game[@]}" --data-dir "$data" --log "$log" --ui-map "$map" >"$out/game-$1.out" 2>&1 &
  gpid=$!
}
# A rate prompt may come up on Home after a song: a "no" closes it.
close_rate_prompt() {
  if has_entry button BtnNo; then
    click_until BtnNo '! has_entry button BtnNo' 10 && note "closed the rate prompt"
  fi
}

# Week 1's first song as the story panel names it (the catalogue's first song of week 1).
week1_song=$(grep -o '"songName": "[^"]*", "singer": "[^"]*", "week": 1,' content/data/songs.json | head -n 1 | sed 's/"songName": "\([^"]*\)".*/\1/')
# The story panel shows week 1 when one of its track labels names that song.
week1_shown() { awk -v s="\"$week1_song\"" '$1 == "label" && index($0, s) { found = 1 } END { exit !found }' "$map" 2>/dev/null; }
# Browses the story panel with its arrows until week 1 shows.
browse_to_week1() {
  local dir
  for _ in 1 2 3 4 5 6; do
    week1_shown && return 0
    # Week 1 comes after the tutorial's week 0: from week 0 forwards, from any later week backwards.
    if week0_shown; then dir=NextWeek; else dir=PrevWeek; fi
    local seq0; seq0=$(sed -n 's/^seq //p' "$map")
    click "$dir" 20 || return 1
    for _ in $(seq 50); do [ "$(sed -n 's/^seq //p' "$map")" != "$seq0" ] && break; nap 0.1; done
    nap 0.5
  done
  week1_shown
}

week0_shown() { awk '$1 == "label" && index($0, "\"tutorial\"") { f = 1 } END { exit !f }' "$map" 2>/dev/null; }
# check_high_score SONG WHAT: the shown week's high-score label holds the score the song's result gave
# (the week's only song played once; the label writes thousands with dots).
check_high_score() {
  local shown want
  shown=$(awk '$1 == "score" && $7 == "shown" { sub(/^[^"]*"/, ""); sub(/"$/, ""); print; exit }' "$map")
  want=$(sed -n "s/.*result: song=$1 .* score=\([0-9]*\) .*/\1/p" "$log" | tail -n 1)
  if [ -n "$shown" ] && [ -n "$want" ] && [ "$(echo "$shown" | tr -cd 0-9)" = "$want" ]; then
    pass "second start: $2 shows the high score \"$shown\" (the result's score $want)"
  else
    fail "second start: $2 shows ${shown:+\"$shown\"}${shown:-no high score}; its result's score was ${want:-not logged}"
  fi
}

# ---- playing a song with the lane keys ----------------------------------------------------------
keys=(d f j k)
lead=${JOURNEY_KEY_LEAD_MS:-25}
# play_song SONG MAX_SECONDS: plays from the log's arrows and clock until the song's result line.
# Each arrow's key goes down at its crossing on the song clock (turned into Unix time with the
# latest clock line) and up after its hold. While the song clock stands and a dialogue box is on
# screen, Return moves the talk on; while it stands with no box (the tutorial holds an arrow on the
# line for the player), the held arrow's key is pressed.
play_song() {
  local song=$1 max=$2 from line partial="" offset="" running=0 t0 now
  local -a note_t=() note_lane=() note_up=() downs=()
  local next=0 held_up=(0 0 0 0) down=(0 0 0 0) last_return=0 last_poke=0 result="" sent=0 clock_at=0 pokes=0 lesson=0
  from=$(log_lines)
  exec {lfd}<"$log"
  # Skip what was logged before.
  for _ in $(seq "$from"); do IFS= read -r _ <&"$lfd" || break; done
  t0=$(now_ms)
  local until=$((t0 + max * 1000))
  xdotool windowfocus "$win" 2>/dev/null
  while :; do
    now=$(now_ms)
    [ "$now" -lt "$until" ] || break
    alive || break
    while IFS= read -r line <&"$lfd"; do
      line="$partial$line"; partial=""
      case $line in
        *"Song clock "*" ms Unix time ("*)
          # "Song clock 7.404 s at 1798649114613.4 ms Unix time (tutorial, stopped, PAUSE_TUTORIAL)"
          local rest=${line#*Song clock } st ux
          st=${rest%% s at*}; ux=${rest#* s at }; ux=${ux%% ms Unix*}; ux=${ux%%.*}
          local sm=$((10#${st%%.*} * 1000 + 10#${st#*.}))
          offset=$((ux - sm)); clock_at=$sm
          # A stop waits a moment before any press: its dialogue box, if it has one, reaches the map first.
          case $line in *", running, "*) running=1; pokes=0 ;; *) [ "$running" = 1 ] && last_poke=$(now_ms); running=0 ;; esac
          # The first moment of play on a screenshot, taken beside the keys.
          if [ "$running" = 1 ] && [ -n "$playing_shot" ]; then shot_async "$playing_shot"; playing_shot=""; fi
          case $line in *", PAUSE_TUTORIAL)") lesson=1 ;; *) lesson=0 ;; esac
          ;;
        *"Player note "*": lane "*" at "*" s, held "*)
          local r=${line#*: lane } ln at hd
          ln=${r%% at *}; at=${r#* at }; at=${at%% s,*}; hd=${r#*held }; hd=${hd%% s*}
          local am=$((10#${at%%.*} * 1000 + 10#${at#*.})) hm=$((10#${hd%%.*} * 1000 + 10#${hd#*.}))
          # A short note is let go after 60 ms; a long one a little after its tail.
          local um=$((am + (hm > 0 ? hm + 120 : 60)))
          note_t+=("$am"); note_lane+=("$ln"); note_up+=("$um")
          ;;
        "["*"] INFO result: song=$song "*) result=$line ;;
      esac
    done
    # A line still being written stays for the next read.
    [ -n "$line" ] && partial=$line
    [ -n "$result" ] && break
    now=$(now_ms)
    if [ -n "$offset" ] && [ "$running" = 1 ]; then
      local songnow=$((now - offset)) i
      # Keys due, sent a little early: starting xdotool and its X round trip take a few tens of ms.
      while [ "$next" -lt "${#note_t[@]}" ] && [ "${note_t[next]}" -le $((songnow + lead)) ]; do
        local ln=${note_lane[next]}
        if [ $((${note_t[next]} + 250)) -ge "$songnow" ] && [ "$ln" -ge 0 ] && [ "$ln" -le 3 ]; then
          [ "${down[ln]}" = 1 ] && xdotool keyup "${keys[ln]}" 2>/dev/null
          xdotool keydown "${keys[ln]}" 2>/dev/null
          echo "$songnow $(( $(now_ms) - offset )) down ${keys[ln]} for ${note_t[next]}" >>"$out/keys-$song.txt"
          down[ln]=1; held_up[ln]=${note_up[next]}; sent=$((sent + 1))
        fi
        next=$((next + 1))
      done
      for i in 0 1 2 3; do
        if [ "${down[i]}" = 1 ] && [ "${held_up[i]}" -le "$songnow" ]; then
          xdotool keyup "${keys[i]}" 2>/dev/null; down[i]=0
        fi
      done
      nap 0.004
    else
      if grep -q '^dialog ' "$map" 2>/dev/null; then
        if [ $((now - last_return)) -ge 400 ]; then xdotool key Return 2>/dev/null; last_return=$now; fi
      elif [ "$lesson" = 1 ] && [ $((now - last_poke)) -ge 700 ] && [ "${#note_t[@]}" -gt 0 ]; then
        # The tutorial holds an arrow on the line for the player (its key came too late, or not at
        # all): press the lane of the arrow nearest the line, then of the next nearest, in turn.
        local order
        order=$(for i in "${!note_t[@]}"; do d=$((note_t[i] - clock_at)); echo "${d#-} $i"; done | sort -n | head -n 3 | awk '{ print $2 }')
        local pick
        pick=$(echo "$order" | sed -n "$((pokes % $(echo "$order" | wc -l) + 1))p")
        local ln=${note_lane[pick]}
        # Held as its own key would be: let go once its tail has passed on the song clock.
        [ "${down[ln]}" = 1 ] && xdotool keyup "${keys[ln]}" 2>/dev/null
        xdotool keydown "${keys[ln]}" 2>/dev/null
        down[ln]=1; held_up[ln]=${note_up[pick]}
        [ "$pick" -ge "$next" ] && next=$((pick + 1))
        note "$song: the play stands at $clock_at ms; pressed lane $ln for the arrow at ${note_t[pick]} ms"
        pokes=$((pokes + 1)); last_poke=$now
      fi
      nap 0.02
    fi
  done
  for i in 0 1 2 3; do [ "${down[i]}" = 1 ] && xdotool keyup "${keys[i]}" 2>/dev/null; done
  exec {lfd}<&-
  note "$song: ${#note_t[@]} player arrows seen, $sent keys sent"
  [ -n "$result" ] && echo "${result#*INFO }" >"$tmp/result" || : >"$tmp/result"
  [ -n "$result" ]
}

# The song's length on its clock, from the log's "totalTime :: S" line after line FROM.
song_length() { tail -n +"$(($1 + 1))" "$log" | sed -n 's/.*totalTime :: \([0-9.]*\).*/\1/p' | tail -n 1; }
# The Unix ms of the first "running" clock line after line FROM.
first_running_ms() { tail -n +"$(($1 + 1))" "$log" | sed -n 's/.*Song clock [0-9.]* s at \([0-9]*\)\.[0-9]* ms Unix time (.*, running, .*)/\1/p' | head -n 1; }

# play_to_result SONG LABEL FROM: one whole song whose scene was asked for after log line FROM;
# checks that it ends within its length + 3 s.
play_to_result() {
  local song=$1 label=$2 from=$3 len start_ms end_ms
  if ! wait_log "SongAudioLoadFinished" 60 "$from"; then fail "$label: the song's tracks did not load"; shot "$label-not-loaded"; return 1; fi
  len=$(song_length "$from")
  # The play begins with any talk before the first note (Return moves it on), then the clock runs.
  playing_shot="$label-playing"
  local played=0
  play_song "$song" "$(awk -v l="${len:-60}" 'BEGIN { printf "%d", l * 3 + 90 }')" && played=1
  end_ms=$(now_ms)
  start_ms=$(first_running_ms "$from")
  if [ -z "$start_ms" ]; then fail "$label: the song clock never ran"; shot "$label-no-clock"; return 1; fi
  note "$song: $len s long, the clock started at $start_ms"
  if [ "$played" = 1 ]; then
    mark "song-end $song"
    # The report writes itself out on the result panel, a line at a time: its four lines, the misses among them.
    local report=""
    for _ in $(seq 150); do
      report=$(awk '$1 == "report" && index($0, "Misses:") { sub(/^[^"]*"/, ""); sub(/"$/, ""); if (gsub(/\\n/, " | ") >= 3) { gsub(/<[^>]*>/, ""); print; exit } }' "$map")
      [ -n "$report" ] && break
      nap 0.1
    done
    shot "$label-result"
    if [ -n "$report" ]; then pass "$label: the result panel shows its report ($report)"
    else fail "$label: the result panel shows no complete report"; fi
    # Time on the song clock the tutorial held for its lessons does not count against the length.
    local held
    held=$(tail -n +"$((from + 1))" "$log" | awk -v s="$song" '
      /Song clock .* ms Unix time/ && index($0, "(" s ", ") {
        split($0, a, " at "); split(a[2], b, " "); t = b[1] + 0
        if ($0 ~ /, stopped, /) { if (began && !stopped) { stopped = 1; from = t } }
        else { began = 1; if (stopped) { stopped = 0; sum += t - from } }
      }
      END { printf "%d", sum }')
    local took=$(( (end_ms - start_ms - held) ))
    local limit
    limit=$(awk -v l="$len" 'BEGIN { printf "%d", (l + 3) * 1000 }')
    if [ -z "$len" ]; then fail "$label: no song length in the log"
    elif [ "$took" -le "$limit" ]; then pass "$label: ended with its result $((took / 1000)).$(printf %03d $((took % 1000))) s after it began playing (length $len s, held $((held / 1000)) s for lessons): $(cat "$tmp/result")"
    else fail "$label: the result came $((took / 1000)) s after it began playing, more than its length $len s + 3 s"
    fi
    return 0
  fi
  shot "$label-no-result"
  fail "$label: no result (last song clock: $(grep -o 'Song clock [0-9.]* s at [0-9.]* ms Unix time ([^)]*)' "$log" | tail -n 1))"
  return 1
}

# ---- the journey --------------------------------------------------------------------------------
start_game first
if ! find_window || ! wait_scene Home 120; then
  shot home-missing; fail "the first start did not reach Home (scene $(map_scene))"; finish
fi
mark "home first-start"
# The menu loop for a few seconds, for the sound check.
nap 4.5
shot home
if ! wait_ready button PlayButton 30 >/dev/null; then fail "Home has no PLAY button ready"; finish; fi
pass "first start: Home with PLAY (window $(sed -n 's/^window //p' "$map"))"

mark "menu-end"
from=$(log_lines)
if click_until PlayButton '[ "$(map_scene)" = Game ]' 30; then
  pass "PLAY opens the first song"
else
  shot play-failed; fail "PLAY did not open the first song (scene $(map_scene))"; finish
fi
if ! grep -q "Load file name tutorial" "$log"; then fail "the first song is not the tutorial"; fi
play_to_result tutorial tutorial "$from" || finish

# Back from the result: its button that leaves for the menus.
back=""
for name in Home Back BackButton Continue; do has_entry button "$name" && { back=$name; break; }; done
if [ -z "$back" ]; then
  fail "the tutorial's result has no way back ($(awk '$1 == "button" { printf "%s ", $2 }' "$map"))"; finish
fi
note "leaving the result by $back"
if click_until "$back" '[ "$(map_scene)" != Game ]' 30; then
  wait_scene Home 60 || wait_scene ModeSelect2 60
  mark "menus between-the-songs"
  shot after-tutorial
  pass "the result's $back leaves the song (scene $(map_scene))"
else
  fail "the result's $back did not leave the song"; finish
fi
if [ "$(map_scene)" = Home ]; then
  close_rate_prompt
  click_until PlayButton '[ "$(map_scene)" = ModeSelect2 ]' 30 || { fail "PLAY after the tutorial did not open mode select"; finish; }
fi
wait_scene ModeSelect2 60 || { fail "no mode select (scene $(map_scene))"; finish; }
click_until StoryButton 'has_entry button NextWeek || has_entry button StartButton' 30 || { fail "STORY MODE did not open the weeks"; finish; }
week1_shown || browse_to_week1
shot week1
if has_entry button StartButton && [ "$(map_entry button StartButton | awk '{ print $5 }')" = ready ]; then
  pass "story week 1 is open after the tutorial (its START is there)"
else
  fail "story week 1 is not open (no START; $(awk '$1 == "button" { printf "%s ", $2 }' "$map"))"; finish
fi
mark "menu-end"
from=$(log_lines)
click_until StartButton '[ "$(map_scene)" = Game ]' 30 || { fail "START did not open week 1's song"; finish; }
if grep -q "Load file name morning-beat" "$log"; then note "week 1's first song is morning-beat"; fi
play_to_result morning-beat week1-song "$from" || finish

# Home from the result, then quit by Escape and the exit prompt's Yes.
click_until Home '[ "$(map_scene)" = Home ]' 30 || { shot no-home; fail "the result's Home did not go Home (scene $(map_scene))"; finish; }
mark "home after-the-songs"
nap 1
close_rate_prompt
wait_ready button PlayButton 30 >/dev/null
shot home-again
pass "the result's Home goes Home"
nap 2
mark "menu-end"
xdotool key Escape 2>/dev/null
for _ in $(seq 50); do has_entry button Yes && break; nap 0.1; done
if ! has_entry button Yes; then xdotool key Escape 2>/dev/null; fi
if wait_ready button Yes 10 >/dev/null; then
  shot exit-prompt
  click Yes 10
  quit_at=$(now_ms)
  for _ in $(seq 150); do alive || break; nap 0.1; done
  if alive; then
    fail "Yes on the exit prompt did not end the game within 15 s"
  else
    wait "$gpid"; code=$?
    gone=$(( $(now_ms) - quit_at ))
    if [ "$code" -eq 0 ]; then pass "Escape, then the exit prompt's Yes ends the game (exit 0, gone $gone ms after the click was sent; polled every 0.1 s)"
    else fail "the game ended with code $code after the exit prompt's Yes"; fi
  fi
  gpid=""
else
  shot no-exit-prompt
  fail "Escape on Home did not open the exit prompt"
  stop_pid "$gpid"; gpid=""
fi
mark "quit"

# ---- a second start on the same data folder ------------------------------------------------------
: >"$map"
start_game second
if ! find_window || ! wait_scene Home 120; then shot second-home-missing; fail "the second start did not reach Home"; finish; fi
mark "home second-start"
nap 4.5
close_rate_prompt
shot second-home
click_until PlayButton '[ "$(map_scene)" = ModeSelect2 ]' 30 || { fail "second start: PLAY did not open mode select (scene $(map_scene))"; finish; }
# The week preview takes the menu loop's place on the story panel.
mark "menu-end"
click_until StoryButton 'has_entry button NextWeek || has_entry button StartButton' 30 || { fail "second start: no weeks"; finish; }
nap 1
week1_shown || browse_to_week1
shot second-week1
if [ "$(map_entry button StartButton | awk '{ print $5 }')" = ready ]; then pass "second start: week 1 is still open (its START is there)"
else fail "second start: week 1 is locked again"; fi
check_high_score morning-beat "week 1"
# The tutorial's week, one back.
click PrevWeek 20 && for _ in $(seq 50); do week0_shown && break; nap 0.1; done
nap 0.5
shot second-week0
check_high_score tutorial "the tutorial's week"
stop_pid "$gpid"; gpid=""
mark "end"

# ---- the sound: music in the songs, menu music between them --------------------------------------
nap 0.3
stop_pid "$parec_pid"; parec_pid=""
bench=bench/bin/Release/net10.0/BeatDuel.Bench.dll
[ -f "$bench" ] || dotnet build bench -c Release -v q -nologo >/dev/null 2>&1
timeout 120 dotnet "$bench" journeysound "$out/sound.wav" "$events" "$log" >"$out/sound-check.out" 2>&1
while IFS= read -r line; do
  case $line in
    "PASS "*) pass "sound: ${line#PASS }" ;;
    "FAIL "*) fail "sound: ${line#FAIL }" ;;
  esac
done <"$out/sound-check.out"
grep -qE '^(PASS|FAIL) ' "$out/sound-check.out" || { fail "sound: no check ran"; tail -n 5 "$out/sound-check.out"; }
finish
