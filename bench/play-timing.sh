#!/usr/bin/env bash
# Measures what a player feels in the real window on a virtual screen (Xvfb): the program's start
# to the title, the title tap to the first farm frame (with its parts: login calls, the pause,
# download, sprite preload, scene load, farm build) for a new player and then for the same player
# coming back, and the longest frame in each second on the farm over a stretch of farm time (with
# how late frames reached the screen after their moment and the garbage collector's pauses).
# Run from the project's root after a Release build.
#
#   bench/play-timing.sh [OUTDIR] [FARM_SECONDS]     (defaults: bench-timing, 60)
#
# APP=path/to/Velmor.dll measures another build (a copy of an older commit, for example).
# After the new and the returning player, the device gets a mid-game player made by playing (the bench's
# --mid-game-player, from a Release build of bench/: the level curve played through the game's services
# against its server on a clock the bench moves, up to DECORATIONS decorations, default 500, with seed SEED,
# ending at the machine's time as a returning day) and it is played; MIDGAME=0 leaves that out.
# Writes OUTDIR/new.log, OUTDIR/returning.log, OUTDIR/mid-game.log and OUTDIR/mid-game-returning.log (the game's --frame-log)
# and prints a summary, with the machine's load average at the start and the end of each run.
# The mid-game runs are played as a player plays (PLAYED names the runs played; PLAYED=none plays none): every few
# seconds a drag across the farm and back, a wheel step in and out, and every other round a tap on a building
# (TAP_X, TAP_Y; by default the cow barn of the made farm's first view) whose popup is closed with its close
# button (CLOSE_X, CLOSE_Y); each step goes to OUTDIR/NAME.play.log, the farm as the play begins to OUTDIR/NAME.farm.png
# and with TAP_SHOT=1 what the first tap opened to OUTDIR/NAME.tap.png (the made farm's layout follows the day it is made on).
# DRAG_EVERY=30 plays a long session instead: only a drag across the farm and back every 30 seconds. Each run's
# memory (resident set, every 5 s) goes to OUTDIR/NAME.memory; the summary gives it after the first minute and at the end.
# SUMMARY_ONLY=1 sums up the logs already in OUTDIR without playing.
# LOADED=1 keeps the machine busy the whole time with a parallel `dotnet build` of the solution in a
# loop (every project built again each round), made in a copy of the sources with its own output
# folders so it cannot touch the build being measured; its rounds go to OUTDIR/load-build.log. The loop runs in
# this shell's session, as a build typed into the same shell would; LOAD_SESSION=own gives it a session of its
# own (as a build in another terminal), which the system's scheduler may weigh apart from the game.
# The virtual screen's server runs in a session of its own (as a desktop's display server does); SCREEN_PRIORITY=realtime
# runs it with real-time scheduling, as compositors that ask for it do, to tell its wake-ups from the game's.
# Each run's summary says which part of each frame over 20 ms took the time (the frame log's `slow frame` lines), how
# late the sleeps ended, and how long the screen server waited for a processor each time it ran.
# PLAYER_HOME=DIR keeps the player's data there between calls (default: a new folder, removed at the
# end); RUNS="mid-game-returning" (any of new returning mid-game mid-game-returning) plays only those,
# on the player PLAYER_HOME already holds.
set -u
out=${1:-bench-timing}
farm=${2:-60}
mkdir -p "$out"
out=$(cd "$out" && pwd)
command -v Xvfb >/dev/null && command -v xdotool >/dev/null || { echo "needs Xvfb and xdotool"; exit 2; }
app=${APP:-$(find src/App/bin/Release -name 'Velmor.dll' | head -n 1)}
[ -n "$app" ] && [ -f "$app" ] || { echo "no Release build of the App (dotnet build -c Release first)"; exit 2; }
if [ -n "${PLAYER_HOME:-}" ]; then mkdir -p "$PLAYER_HOME"; home=$(cd "$PLAYER_HOME" && pwd); keep=1; else home=$(mktemp -d); keep=; fi
runs=${RUNS:-new returning mid-game mid-game-returning}
# the virtual screen stands for a desktop's display server, which runs in a session of its own (never in the
# session of a build typed into a terminal); SCREEN_PRIORITY=realtime runs it as desktop compositors that ask for real-time scheduling do, to
# tell the screen server's own wake-ups from the game's
if [ "${SCREEN_PRIORITY:-}" = realtime ]; then screen_prio="chrt -r 1"; else screen_prio=; fi
# on a display number nobody holds: a screen server already there (another run's) would refuse to start and the
# game would play on the other one
for _ in 1 2 3 4 5; do
  disp=$((100 + RANDOM % 800))
  [ -e /tmp/.X$disp-lock ] || [ -e /tmp/.X11-unix/X$disp ] && continue
  setsid $screen_prio Xvfb :$disp -screen 0 1280x720x24 -noreset >/dev/null 2>&1 &
  xpid=$!
  sleep 1
  kill -0 $xpid 2>/dev/null && break
  xpid=
done
[ -n "${xpid:-}" ] || { echo "the virtual screen could not be started"; exit 2; }
apid=
lpid=
loaddir=
cleanup() {
  [ -n "$apid" ] && kill $apid 2>/dev/null
  kill $xpid 2>/dev/null
  if [ -n "$lpid" ]; then kill -TERM -- -$lpid 2>/dev/null; wait $lpid 2>/dev/null; fi
  [ -n "$loaddir" ] && rm -rf "$loaddir"
  [ -z "$keep" ] && rm -rf "$home"
}
trap cleanup EXIT
if [ -n "${LOADED:-}" ] && [ -z "${SUMMARY_ONLY:-}" ]; then
  # the load: the solution built again and again in a copy of the sources (own bin/ and obj/ folders)
  loaddir=$(mktemp -d)
  tar -C . --exclude=bin --exclude=obj --exclude=.git --exclude='bench-timing*' -cf - Velmor.sln Directory.Build.props src tests bench tools content | tar -C "$loaddir" -xf -
  echo "loaded: building a copy of the solution in a loop ($loaddir)"
  # started as a build typed into this same shell would be (the same session, so the same scheduling group as
  # the game), its compiler in its own processes; LOAD_SESSION=own starts it in a session of its own, as a
  # build in another terminal would be. Either way in a process group of its own, to be stopped whole.
  loop='cd "$1"; export MSBUILDDISABLENODEREUSE=1 DOTNET_CLI_USE_MSBUILD_SERVER=0
    while true; do s=$(date +%s); dotnet build Velmor.sln -c Release -nologo -v q --no-incremental -p:UseSharedCompilation=false >/dev/null 2>&1; echo "round $? $(( $(date +%s) - s )) s load $(cut -d" " -f1 /proc/loadavg)"; done'
  if [ "${LOAD_SESSION:-}" = own ]; then
    setsid bash -c "$loop" load "$loaddir" >"$out/load-build.log" 2>&1 &
  else
    set -m
    bash -c "$loop" load "$loaddir" >"$out/load-build.log" 2>&1 &
    set +m
  fi
  lpid=$!
  echo "loaded: the build loop in $([ "${LOAD_SESSION:-}" = own ] && echo "a session of its own" || echo "this shell's session") (its group $(cat /proc/$lpid/autogroup 2>/dev/null | cut -d' ' -f1), this shell's $(cut -d' ' -f1 /proc/self/autogroup 2>/dev/null))"
  sleep 20   # the build's own start (restore) is past and it is compiling
fi
sleep 1

# waits until the log holds a line matching $2 (at most $3 seconds)
wait_for() {
  for _ in $(seq 1 $(( $3 * 10 ))); do grep -q "$2" "$1" 2>/dev/null && return 0; sleep 0.1; done
  return 1
}

# whether the run of that name is played (PLAYED: the names, default the mid-game runs; PLAYED=none plays none)
plays() { case " ${PLAYED:-mid-game mid-game-returning} " in *" $1 "*) return 0;; esac; return 1; }

# a pointer dragged from (x1, y1) to (x2, y2) in STEPS moves a frame apart, as a hand drags
drag() {
  local x1=$1 y1=$2 x2=$3 y2=$4 steps=${5:-20} i
  DISPLAY=:$disp xdotool mousemove $x1 $y1 mousedown 1
  for i in $(seq 1 $steps); do
    sleep 0.016
    DISPLAY=:$disp xdotool mousemove $(( x1 + (x2 - x1) * i / steps )) $(( y1 + (y2 - y1) * i / steps ))
  done
  sleep 0.05
  DISPLAY=:$disp xdotool mouseup 1
}

# the player on the farm for $1 seconds: every few seconds a drag across the farm and back (the view ends
# where it began, so the next tap finds the same building), a wheel step in and out, and every other round a
# tap on a building (TAP_X, TAP_Y) whose popup is looked at (its help read through the first time, HELP_X, HELP_Y)
# and closed with its close button (CLOSE_X, CLOSE_Y); the characters walk
# meanwhile. Each step is written to the play log with its time on the game's clock.
play() {
  local end=$(( $(date +%s) + $1 )) round=0 shot=$2
  sleep 1.8   # the first two seconds on the farm are left out of the summary
  # the farm as the play begins, to aim the tap at a building (OUTDIR/NAME.farm.png)
  DISPLAY=:$disp import -window root "$shot.farm.png" 2>/dev/null
  sleep 0.4
  while [ "$(date +%s)" -lt "$end" ]; do
    # the tap first in its round: the first one finds the farm as it was framed (a drag and its way back, or a
    # wheel step in and out, need not bring the view back to the same pixel)
    if [ $(( round % 2 )) = 0 ]; then
      echo "$(date +%s.%N) tap"
      DISPLAY=:$disp xdotool mousemove ${TAP_X:-640} ${TAP_Y:-395} mousedown 1; sleep 0.08
      DISPLAY=:$disp xdotool mouseup 1
      sleep 1.5
      # the first time, the popup's pages of help are read through (their button, at the bottom of the popup)
      if [ $round = 0 ]; then
        # what the tap opened, to check it hit the building (OUTDIR/NAME.tap.png; TAP_SHOT=1: the screen grab
        # holds the screen server up, so it costs a second of the summary)
        [ -n "${TAP_SHOT:-}" ] && DISPLAY=:$disp import -window root "$shot.tap.png" 2>/dev/null
        for _ in 1 2; do
          DISPLAY=:$disp xdotool mousemove ${HELP_X:-640} ${HELP_Y:-627} mousedown 1; sleep 0.08; DISPLAY=:$disp xdotool mouseup 1; sleep 0.6
        done
      fi
      # closed with its close button
      DISPLAY=:$disp xdotool mousemove ${CLOSE_X:-1183} ${CLOSE_Y:-66} mousedown 1; sleep 0.08
      DISPLAY=:$disp xdotool mouseup 1
      sleep 0.8
    fi
    echo "$(date +%s.%N) drag"
    drag 800 420 440 300
    sleep 1.2
    drag 440 300 800 420
    sleep 1.2
    echo "$(date +%s.%N) wheel"
    DISPLAY=:$disp xdotool mousemove 640 400 click 4
    sleep 0.8
    DISPLAY=:$disp xdotool click 5
    sleep 0.8
    round=$(( round + 1 ))
    sleep 1
  done
}

# a drag across the farm and back every $2 seconds for $1 seconds
drags() {
  local end=$(( $(date +%s) + $1 ))
  while [ "$(date +%s)" -lt "$end" ]; do
    sleep "$2"
    echo "$(date +%s.%N) drag"
    drag 800 420 440 300
    sleep 1.2
    drag 440 300 800 420
  done
}

run() { # name, seconds on the farm
  local log=$out/$1.log
  rm -f "$log"
  cut -d' ' -f1-3 /proc/loadavg >"$out/$1.load"
  cat /proc/$xpid/schedstat >"$out/$1.xstat" 2>/dev/null
  HOME=$home XDG_DATA_HOME=$home/.local/share DISPLAY=:$disp dotnet "$app" --frame-log "$log" >"$out/$1.game.log" 2>&1 &
  apid=$!
  wait_for "$log" "scene TitleScene first frame" 60 || { echo "$1: no title within 60 s"; return 1; }
  # the tap is armed once the maintenance file is in: tap until the login starts
  for _ in $(seq 1 40); do
    sleep 0.5
    DISPLAY=:$disp xdotool mousemove 640 500 mousedown 1 >/dev/null 2>&1; sleep 0.1
    DISPLAY=:$disp xdotool mouseup 1 >/dev/null 2>&1
    sleep 0.2
    grep -q "mark tap" "$log" && break
  done
  # a player past the tutorial whose farm's pictures are not on the device yet is asked to confirm
  # their download: the dialog's button is pressed as a player would
  for _ in $(seq 1 240); do
    grep -q "mark farm first frame" "$log" && break
    if grep -q "mark download confirm" "$log" && ! grep -q "mark download confirmed" "$log"; then
      sleep 0.5
      DISPLAY=:$disp xdotool mousemove ${CONFIRM_X:-790} ${CONFIRM_Y:-500} mousedown 1 >/dev/null 2>&1; sleep 0.1
      DISPLAY=:$disp xdotool mouseup 1 >/dev/null 2>&1
    fi
    sleep 0.5
  done
  grep -q "mark farm first frame" "$log" || { DISPLAY=:$disp import -window root "$out/$1.stuck.png" 2>/dev/null; echo "$1: no farm within 120 s (screen: $out/$1.stuck.png)"; return 1; }
  # the game's memory (resident set) every 5 s while it runs on the farm
  ( while kill -0 $apid 2>/dev/null; do echo "$(date +%s) $(awk '/^VmRSS/ { print $2 }' /proc/$apid/status 2>/dev/null)"; sleep 5; done ) >"$out/$1.memory" &
  if [ -n "${DRAG_EVERY:-}" ] && plays "$1"; then
    # a long session: only a drag across the farm and back every DRAG_EVERY seconds
    drags "$(( $2 + 3 ))" "$DRAG_EVERY" >"$out/$1.play.log" 2>&1
  elif plays "$1"; then
    # played as a player plays: the seconds on the farm spent dragging, zooming and tapping
    play "$(( $2 + 3 ))" "$out/$1" >"$out/$1.play.log" 2>&1
  else
    sleep $(( $2 + 3 ))   # the first two seconds on the farm are left out of the summary
  fi
  kill -TERM $apid 2>/dev/null
  for _ in $(seq 1 50); do kill -0 $apid 2>/dev/null || break; sleep 0.2; done
  kill -KILL $apid 2>/dev/null
  wait $apid 2>/dev/null
  apid=
  cut -d' ' -f1-3 /proc/loadavg >>"$out/$1.load"
  cat /proc/$xpid/schedstat >>"$out/$1.xstat" 2>/dev/null
}

summary() { # name
  awk -v name="$1" '
    function at(m) { return (m in t) ? t[m] : -1 }
    / mark / { m = $0; sub(/^ *[0-9.]+ mark /, "", m); if (!(m in t)) t[m] = $1 + 0 }
    / scene TitleScene first frame/ && !("title" in t) { t["title"] = $1 + 0 }
    / scene Loader first frame/ && !("loader" in t) { t["loader"] = $1 + 0 }
    / scene LogoScene first frame/ && !("logo" in t) { t["logo"] = $1 + 0 }
    / scene MainScene first frame/ && !("main" in t) { t["main"] = $1 + 0 }
    / second / && ("farm first frame" in t) && $1 > t["farm first frame"] + 2 {
      for (i = 2; i <= NF; i++) { split($i, kv, "="); v[kv[1]] = kv[2] }
      if (v["scene"] != "MainScene") next
      n++; l = v["longest"] + 0; if (l > worst) worst = l; sum += l
      if (l > 20) over++
      w = v["work-mean"] + 0; wsum += w; a = v["alloc-mean"] + 0; asum += a; dc = v["draw-calls"]; cm = v["commands"]; px += v["pixels-mean"] + 0; kf += v["kept-frames"] + 0; fr += v["frames"] + 0
      if ("update-mean" in v) { parts = 1; us += v["update-mean"]; um = (v["update-max"] + 0 > um ? v["update-max"] + 0 : um); rs += v["record-mean"]; rm = (v["record-max"] + 0 > rm ? v["record-max"] + 0 : rm); ds += v["draw-mean"]; dm = (v["draw-max"] + 0 > dm ? v["draw-max"] + 0 : dm); fs += v["finish-mean"]; fm = (v["finish-max"] + 0 > fm ? v["finish-max"] + 0 : fm); wl = (v["woke-late-max"] + 0 > wl ? v["woke-late-max"] + 0 : wl); if (v["woke-late-max"] + 0 > 3.3) wlate++ }
      if ("late-max" in v) { late = 1; lm = v["late-max"] + 0; if (lm > lworst) lworst = lm; gcp += v["gc-pause"] + 0 }
      if ("screen-answer-max" in v) { answered = 1; sa = v["screen-answer-max"] + 0; if (sa > saworst) saworst = sa; if (sa > 4) salate++ }
      if ("woke-late-counts" in v) { nb = split(v["woke-late-counts"], wc, "/"); for (i = 1; i <= nb; i++) { woke[i] += wc[i]; sleeps += wc[i] } }
    }
    # a frame on the screen more than 20 ms after the one before: which part took the time
    / slow frame / && ("farm first frame" in t) && $1 > t["farm first frame"] + 2 && / scene=MainScene/ {
      for (i = 4; i <= NF; i++) { split($i, kv, "="); sub(/ms$/, "", kv[2]); f[kv[1]] = kv[2] }
      slow++
      ready = f["ready-past"] + 0; wokep = (f["woke-past"] == "none" ? -1e9 : f["woke-past"] + 0); waitp = f["wait-past"] + 0
      # how far past its moment each step left the frame, counted from where the step before left it
      part["work"] = ready > 0 ? ready : 0
      part["sleep"] = wokep > part["work"] ? wokep - part["work"] : 0
      part["spin"] = waitp - part["work"] - part["sleep"]; if (part["spin"] < 0) part["spin"] = 0
      part["present"] = f["present"] + 0
      part["between"] = f["between"] + 0
      best = "work"; for (k in part) if (part[k] > part[best]) best = k
      if (f["gc"] + 0 > part[best]) best = "gc"
      cause[best]++
      for (k in part) psum[k] += part[k]
      rdk = f["run-delay"]; if (rdk != "unknown") { rds += rdk; if (rdk + 0 > 3) rdbig++ }
      gcs += f["gc"] + 0; wks += f["work"] + 0
    }
    END {
      tap = at("tap")
      printf "%s: start to title %.2f s = to window %.2f + to loader %.2f (local server ready at %.2f, beside) + loader %.2f (its work %.2f beside the splash %.2f) + logo and title %.2f\n", name,
        at("title"), at("window open"), at("loader") - at("window open"), at("local server ready"),
        at("logo") - at("loader"), at("loader work end") - at("loader"), at("splash end") - at("loader"), at("title") - at("logo")
      printf "%s: beside the calls and the pause: farm pictures read %.2f s (from %.2f s after the tap), main scene built ahead %.2f s (from %.2f s after the tap)\n", name,
        at("warm end") - at("warm start"), at("warm start") - tap, at("scene prepared MainScene") - at("scene prepare start MainScene"), at("scene prepare start MainScene") - tap
      confirm = (at("download confirm") >= 0 && at("download confirmed") >= 0) ? at("download confirmed") - at("download confirm") : 0
      if (confirm > 0) printf "%s: the download was confirmed by a tap %.2f s after its dialog showed (counted in the download below)\n", name, confirm
      printf "%s: start to title %.2f s; tap to farm first frame %.2f s = calls %.2f + pause %.2f + download %.2f + preload %.2f + scene load %.2f + farm build %.2f (+ rest %.2f)\n", name,
        at("title"), at("farm first frame") - tap, at("calls end") - at("calls start"), at("pause end") - at("pause start"),
        at("download end") - at("pause end"), at("preload end") - at("preload start"), at("scene loaded") - at("scene load start"),
        at("farm build end") - at("farm build start"),
        (at("farm first frame") - tap) - (at("calls end") - at("calls start")) - (at("pause end") - at("pause start"))
      if (n > 0) printf "%s: farm over %d s: longest frame per second worst %.1f ms, mean %.1f ms, seconds over 20 ms: %d; work %.2f ms/frame, %d B allocated/frame, %s draw calls, %s commands, %.0f pixels filled/frame, %.0f%% of the frames shown from the kept picture\n", name,
        n, worst, sum / n, over + 0, wsum / n, asum / n, dc, cm, px / n, (fr > 0 ? 100 * kf / fr : 0)
      if (n > 0 && parts) printf "%s: farm frame work per frame (mean, longest): update %.2f, %.1f ms; layout and draw record %.2f, %.1f ms; drawing %.2f, %.1f ms; the driver finishing it %.2f, %.1f ms; sleeps ended up to %.1f ms late (over 3.3 ms in %d s)\n", name,
        us / n, um, rs / n, rm, ds / n, dm, fs / n, fm, wl, wlate + 0
      if (sleeps > 0) {
        split("0.25 0.5 1 2 4 8 16", edge, " "); line = ""
        for (i = 1; i <= 8; i++) line = line sprintf("%s%s ms %.1f%%", (i > 1 ? ", " : ""), (i <= 7 ? "<" edge[i] : ">=16"), 100 * woke[i] / sleeps)
        printf "%s: %d sleeps ended late by: %s\n", name, sleeps, line
      }
      if (n > 0) printf "%s: %d frames over 20 ms after the one before; the part that took most: work past the moment %d, sleep ended past the moment %d, the spin held up %d, present %d, the loop between frames %d, garbage collector %d; mean per slow frame: work %.2f ms, past the moment by work %.2f / sleep %.2f / spin %.2f ms, present %.2f ms, between %.2f ms, gc %.2f ms, ready without a processor %.2f ms (over 3 ms in %d)\n", name,
        slow + 0, cause["work"] + 0, cause["sleep"] + 0, cause["spin"] + 0, cause["present"] + 0, cause["between"] + 0, cause["gc"] + 0,
        (slow ? wks / slow : 0), (slow ? psum["work"] / slow : 0), (slow ? psum["sleep"] / slow : 0), (slow ? psum["spin"] / slow : 0), (slow ? psum["present"] / slow : 0), (slow ? psum["between"] / slow : 0), (slow ? gcs / slow : 0), (slow ? rds / slow : 0), rdbig + 0
      if (n > 0 && late) printf "%s: farm frames on the screen at most %.1f ms after their moment; garbage collector pauses %.1f ms in all\n", name, lworst, gcp
      if (n > 0 && answered) printf "%s: the screen server put a frame on the window at most %.1f ms after it was handed over (over 4 ms in %d s)\n", name, saworst, salate + 0
    }' "$out/$1.log"
  # the game's memory: after its first minute on the farm and at the end
  [ -s "$out/$1.memory" ] && awk -v name="$1" 'NF == 2 && $2 > 0 { if (!t0) t0 = $1; if ($1 - t0 <= 60) m1 = $2; last = $2; if ($2 > top) top = $2 }
    END { if (t0) printf "%s: memory (resident) after the first minute %.0f MB, at the end %.0f MB (%+.0f MB), at most %.0f MB\n", name, m1 / 1024, last / 1024, (last - m1) / 1024, top / 1024 }' "$out/$1.memory"
  # the virtual screen's server: how long it stood ready without a processor, per time it ran
  [ -s "$out/$1.xstat" ] && awk -v name="$1" 'NR == 1 { d = $2; n = $3 } NR == 2 && $3 > n { printf "%s: the screen server waited %.2f ms for a processor per time it ran (%d times)\n", name, ($2 - d) / 1e6 / ($3 - n), $3 - n }' "$out/$1.xstat"
  echo "$1: machine load (1, 5, 15 min averages on $(nproc) cores) at the start $(sed -n 1p "$out/$1.load"), at the end $(sed -n 2p "$out/$1.load")"
}

if [ -n "${SUMMARY_ONLY:-}" ]; then # sums up the logs already in OUTDIR
  for name in new returning mid-game mid-game-returning; do [ -f "$out/$name.log" ] && summary $name; done
  exit 0
fi
wants() { case " $runs " in *" $1 "*) return 0;; esac; return 1; }
wants new && { run new "$farm" && summary new; }
wants returning && { run returning "$farm" && summary returning; }
if [ "${MIDGAME:-1}" != 0 ] && wants mid-game; then
  bench=$(find bench/bin/Release -name 'Velmor.Bench.dll' | head -n 1)
  if [ -z "$bench" ]; then echo "mid-game: no Release build of bench/"; exit 1; fi
  HOME=$home XDG_DATA_HOME=$home/.local/share dotnet "$bench" --mid-game-player "$home/.local/share/Velmor" "${DECORATIONS:-500}" "${SEED:-1}" >"$out/mid-game.seed.log" 2>&1 \
    || { echo "mid-game: the player could not be made (see $out/mid-game.seed.log)"; exit 1; }
  grep '^player ' "$out/mid-game.seed.log"
  # the first start fetches the farm's pictures the tutorial did without; the second is a returning player's
  run mid-game "$farm" && summary mid-game
fi
if [ "${MIDGAME:-1}" != 0 ] && wants mid-game-returning; then run mid-game-returning "$farm" && summary mid-game-returning; fi
if [ -n "$lpid" ]; then echo "loaded: $(grep -c '^round' "$out/load-build.log") build rounds ended during the run"; fi
