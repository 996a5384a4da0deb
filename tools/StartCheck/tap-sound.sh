#!/usr/bin/env bash
# The delay from a tap to its sound: the real program on a private Xvfb, its sound into a private
# PulseAudio null sink recorded (one parec for the whole run) from the sink's monitor. Taps on Levels
# on the menu and Back on the level screen in turn, each button's pop played at once; each pop's
# onset is found in the recording. The sound outputs (the game's own, and raylib's by
# PIPIT_SOUND_OUTPUT=raylib) and the programs are taken in turn in each round, so the fixed offsets of
# the taps, the clocks and parec cancel in the comparison. A measurement, not a test: the figures
# depend on the machine and its load.
#
# Music off (the default), an onset is the first sample off digital zero after the click. With
# PIPIT_MUSIC=on the tune plays under the taps: each run with taps follows a run of the same program
# and output without them, whose recording is the tune as that output mixes it, sample for sample.
# An onset is then the first frame after the click that is off that tune, and the tune is checked
# for seams: every stretch off it must begin with a tap's pop, and the tune must keep one place
# (a skip or a repeat anywhere would move it).
#
#   tools/StartCheck/tap-sound.sh [ROUNDS] [TAPS]          (defaults 3 and 12 taps a run)
#   PIPIT_OUTPUTS="own raylib"                             (the outputs, in this order each round)
#   PIPIT_PROGRAM="DIR/Pipit OTHER/Pipit"                  (built programs instead of this tree's Release build)
#   PIPIT_MUSIC=on                                         (the tune under the taps)
#
# Prints, per output (and program), the median, the range and the 10th/90th percentiles of
# (onset - click) in ms; with music, the seams found.
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-3} taps=${2:-12}
work=$(mktemp -d "${TMPDIR:-/tmp}/pipit-tap.XXXXXX")
for tool in Xvfb pulseaudio pactl parec xdotool sqlite3 python3; do
  command -v "$tool" >/dev/null || { echo "tap-sound: $tool is not installed" >&2; exit 1; }
done
if [ -z "${PIPIT_PROGRAM:-}" ]; then
  dotnet build -c Release src/Pipit -o "$work/pipit" >/dev/null
  PIPIT_PROGRAM="$work/pipit/Pipit"
fi
read -r -a programs <<<"$PIPIT_PROGRAM"
read -r -a outputs <<<"${PIPIT_OUTPUTS:-own raylib}"
music=${PIPIT_MUSIC:-off}
# One label a run: the output, and the program's number when there are several.
labels=()
for i in "${!programs[@]}"; do
  for out in "${outputs[@]}"; do
    if [ ${#programs[@]} -gt 1 ]; then labels+=("$out@$((i + 1))"); else labels+=("$out"); fi
  done
done

. tools/StartCheck/desktop.sh
desktop_open "$work"
desktop_sound "$work" taps

# A data folder as the game makes it, then music off ("musicCheck" 2, as the settings panel stores it).
mkdir "$work/template"
printf 'wait 1\nquit\n' >"$work/quit.pipit"
"${programs[0]}" --data-dir "$work/template" --script "$work/quit.pipit" >/dev/null 2>&1
rm -f "$work/template/pipit.log" "$work/template/pipit.lock"
[ "$music" = on ] || sqlite3 "$work/template/pipit.db" "INSERT OR REPLACE INTO saved_values (key, kind, value) VALUES ('musicCheck', 0, 2);"

parec -d taps.monitor --latency-msec=5 --file-format=wav "$work/taps.wav" &
parec=$!
desktop_pids+=($parec)
# Where the recording stands on the wall clock: the file's size read every 2 ms; a frame was taken no
# later than a read's time less the frames written after it.
python3 - "$work/taps.wav" >"$work/growth" <<'PY' &
import os, sys, time
while True:
    try: print(f"{time.time():.6f} {os.stat(sys.argv[1]).st_size}", flush=True)
    except FileNotFoundError: pass
    time.sleep(0.002)
PY
desktop_pids+=($!)
# The taps, through the X server's test extension from one process, each time read just before its
# press is sent (xdotool, a process a tap, takes 100-150 ms to run and sends the press somewhere in it).
# Window pixels of the buttons (interface points 1920 by 1080, y up, in the 1280 by 720 window).
cat >"$work/taps.py" <<'PY'
import ctypes, sys, time
x0, y0, taps, out = int(sys.argv[1]), int(sys.argv[2]), int(sys.argv[3]), sys.argv[4]
x11, xtst = ctypes.CDLL("libX11.so.6"), ctypes.CDLL("libXtst.so.6")
x11.XOpenDisplay.restype = ctypes.c_void_p
x11.XFlush.argtypes = [ctypes.c_void_p]
x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
xtst.XTestFakeMotionEvent.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
xtst.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
display = x11.XOpenDisplay(None)
for t in range(taps):
    x, y = (760, 580) if t % 2 == 0 else (80, 63)  # Levels on the menu, Back on the level screen
    xtst.XTestFakeMotionEvent(display, -1, x0 + x, y0 + y, 0)
    x11.XSync(display, 0)
    time.sleep(0.3)
    when = time.time()
    xtst.XTestFakeButtonEvent(display, 1, 1, 0)
    xtst.XTestFakeButtonEvent(display, 1, 0, 0)
    x11.XFlush(display)
    print(out, f"{when:.6f}", flush=True)
    time.sleep(1.7)
PY
: >"$work/clicks"
: >"$work/runs"
echo "tap-sound: $rounds rounds of $taps taps per output, music $music (load average $(cut -d' ' -f1 /proc/loadavg))"
# One run of the game: LABEL PROGRAM OUTPUT TAPS KIND; without taps it stands as long as the taps would take.
play() {
  local label=$1 program=$2 out=$3 count=$4 kind=$5 data="$work/data$r-$1-$5"
  cp -r "$work/template" "$data"
  if [ "$out" = raylib ]; then env=(PIPIT_SOUND_OUTPUT=raylib); else env=(PIPIT_SOUND_OUTPUT=); fi
  echo "$label $kind start $(date +%s.%N)" >>"$work/runs"
  env "${env[@]}" "$program" --data-dir "$data" >"$data/out" 2>&1 &
  game=$!
  window=
  for _ in $(seq 150); do window=$(xdotool search --name '^Pipit$' 2>/dev/null | head -1) && [ -n "$window" ] && break; sleep 0.2; done
  [ -n "$window" ] || { echo "tap-sound: no window ($label)" >&2; cat "$data/out" >&2; exit 1; }
  sleep 4
  eval "$(xdotool getwindowgeometry --shell "$window")"
  if [ "$count" -gt 0 ]; then python3 "$work/taps.py" "$X" "$Y" "$count" "$label" >>"$work/clicks"
  else sleep $((taps * 2)); fi
  echo "$label $kind end $(date +%s.%N)" >>"$work/runs"
  kill -TERM "$game" 2>/dev/null || true
  wait "$game" || true
  grep -qs "no sound device" "$data/pipit.log" && echo "tap-sound: round $r, $label: no sound device" >&2
  [ "$kind" = taps ] && grep -hs "sound output:" "$data/pipit.log" | sed "s/^/tap-sound: $label: /" || true
}
for r in $(seq "$rounds"); do
  n=0
  for program in "${programs[@]}"; do
    for out in "${outputs[@]}"; do
      label=${labels[$n]}; n=$((n + 1))
      [ "$music" = on ] && play "$label" "$program" "$out" 0 tune
      play "$label" "$program" "$out" "$taps" taps
    done
  done
done
echo "tap-sound: load average at the end $(cut -d' ' -f1 /proc/loadavg)"
sleep 0.5
kill -TERM "$parec"; wait "$parec" 2>/dev/null || true

python3 - "$work/taps.wav" "$work/clicks" "$work/growth" "$work/runs" "$music" "${labels[@]}" <<'PY'
import sys, statistics
sys.path.insert(0, "tools/StartCheck")
import wav_data
wav, clicks, growth, runs, music, outputs = sys.argv[1], sys.argv[2], sys.argv[3], sys.argv[4], sys.argv[5], sys.argv[6:]
channels, rate, frames, samples, raw, at = wav_data.read(wav)
# (read time, read time less the frames written): the least of the latter near a click is where the
# recording started as seen then (the recording's clock drifts from the wall clock by a few ms a minute).
reads = [(float(t), float(t) - (int(n) - at) / (2 * channels * rate)) for t, n in (l.split() for l in open(growth) if l.strip()) if int(n) > at]
def start_near(when): return min(s for t, s in reads if abs(t - when) <= 5)
def frame_at(when): return int((when - start_near(when)) * rate)
def loud(f): return max(abs(samples[f * channels + c]) for c in range(channels)) >= 32
delays = {o: [] for o in outputs}
skipped = {o: 0 for o in outputs}
taps_of = [(o, float(w)) for o, w in (l.split() for l in open(clicks))]
if music != "on":
    for out, when in taps_of:
        f0 = frame_at(when)
        if any(loud(f) for f in range(max(0, f0 - int(0.3 * rate)), min(frames, f0))):
            skipped[out] += 1  # still sounding from something else: no clean onset
            continue
        onset = next((f for f in range(max(0, f0), min(frames, f0 + int(0.5 * rate))) if loud(f)), None)
        if onset is None:
            skipped[out] += 1
            continue
        delays[out].append((onset - f0) * 1000 / rate)
else:
    # Runs in order: each run with taps and the run of the tune alone before it, as frames of the recording.
    times = {}
    for line in open(runs):
        label, kind, edge, when = line.split()
        times.setdefault((label, kind), []).append(frame_at(float(when)))
    size = 2 * channels
    def frame(f): return raw[f * size:(f + 1) * size]
    key_frames, step = 8, 441
    seams = {o: [] for o in outputs}
    for label in outputs:
        tune_edges, tap_edges = times[(label, "tune")], times[(label, "taps")]
        for k in range(len(tap_edges) // 2):
            t0, t1 = tune_edges[2 * k], tune_edges[2 * k + 1]
            p0, p1 = tap_edges[2 * k], tap_edges[2 * k + 1]
            # Windows of the run with taps, found in the tune alone: the place of the tune in each.
            wanted = {}
            for f in range(p0, p1 - key_frames, step):
                key = raw[f * size:(f + key_frames) * size]
                if any(key): wanted.setdefault(key, []).append(f)
            place = {}
            for q in range(t0, t1 - key_frames):
                key = raw[q * size:(q + key_frames) * size]
                for f in wanted.pop(key, ()): place[f] = q - f
            if not place:
                seams[label].append(f"round {k + 1}: the tune not found")
                continue
            lags = [place[f] for f in sorted(place)]
            lag = statistics.mode(lags)
            moved = sum(1 for a, b in zip(lags, lags[1:]) if a != b)
            if len(set(lags)) > 1: seams[label].append(f"round {k + 1}: the tune at {len(set(lags))} places ({moved} moves)")
            first, last = min(place), max(place)
            def on_tune(f): return frame(f) == frame(f + lag)
            clicks_here = sorted(frame_at(w) for o, w in taps_of if o == label and p0 <= frame_at(w) <= p1)
            # Stretches off the tune, each of which must start within 0.5 s after a tap.
            f, off = first, []
            while f < last:
                if on_tune(f): f += 1; continue
                begin = f
                while f < last and not all(on_tune(g) for g in range(f, min(last, f + 441))): f += 441
                off.append(begin)
            for begin in off:
                if not any(0 <= begin - c <= 0.5 * rate for c in clicks_here):
                    seams[label].append(f"round {k + 1}: off the tune at {(begin - p0) / rate:.3f} s with no tap before it")
            for c in clicks_here:
                if c - int(0.3 * rate) < first or not all(on_tune(g) for g in range(c - int(0.3 * rate), c)):
                    skipped[label] += 1
                    continue
                onset = next((b for b in off if 0 <= b - c <= 0.5 * rate), None)
                if onset is None: skipped[label] += 1
                else: delays[label].append((onset - c) * 1000 / rate)
    for label in outputs:
        print(f"tap-sound: {label}: seams in the tune: {len(seams[label]) or 'none'}")
        for s in seams[label][:10]: print(f"tap-sound: {label}:   {s}")
for out in outputs:
    d = sorted(delays[out])
    if not d:
        print(f"tap-sound: {out}: no onsets found ({skipped[out]} taps without one)")
        continue
    q = statistics.quantiles(d, n=10) if len(d) > 1 else [d[0]] * 9
    print(f"tap-sound: {out}: {len(d)} taps, median {statistics.median(d):.1f} ms, range {d[0]:.1f}-{d[-1]:.1f}, "
          f"p10 {q[0]:.1f}, p90 {q[-1]:.1f}" + (f" ({skipped[out]} taps without a clean onset)" if skipped[out] else ""))
if all(delays[o] for o in outputs) and len(outputs) >= 2:
    for b in outputs[1:]:
        a = outputs[0]
        print(f"tap-sound: {a} - {b} at the median: {statistics.median(delays[a]) - statistics.median(delays[b]):+.1f} ms")
PY
