#!/usr/bin/env bash
# The delay from a tap to its sound: the real program on a private Xvfb, music off, its sound into a
# private PulseAudio null sink recorded (one parec for the whole run) from the sink's monitor.
# Taps on Levels on the menu and Back on the level screen in turn, each button's pop played
# at once; each pop's onset (the first sample off digital zero after the click) is found in the
# recording. The sound outputs (the game's own, and raylib's by PIPIT_SOUND_OUTPUT=raylib) are taken
# in turn in each round, so the fixed offsets of the taps, the clocks and parec cancel in the comparison.
# A measurement, not a test: the figures depend on the machine and its load.
#
#   tools/StartCheck/tap-sound.sh [ROUNDS] [TAPS]          (defaults 3 and 12 taps a run)
#   PIPIT_OUTPUTS="own raylib"                             (the outputs, in this order each round)
#   PIPIT_PROGRAM=DIR/Pipit                                (a built program instead of this tree's Release build)
#
# Prints, per output, the median, the range and the 10th/90th percentiles of (onset - click) in ms.
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-3} taps=${2:-12}
work=$(mktemp -d "${TMPDIR:-/tmp}/pipit-tap.XXXXXX")
for tool in Xvfb pulseaudio pactl parec xdotool sqlite3 python3; do
  command -v "$tool" >/dev/null || { echo "tap-sound: $tool is not installed" >&2; exit 1; }
done
program=${PIPIT_PROGRAM:-}
if [ -z "$program" ]; then
  dotnet build -c Release src/Pipit -o "$work/pipit" >/dev/null
  program="$work/pipit/Pipit"
fi
read -r -a outputs <<<"${PIPIT_OUTPUTS:-own raylib}"

. tools/StartCheck/desktop.sh
desktop_open "$work"
desktop_sound "$work" taps

# A data folder as the game makes it, then music off ("musicCheck" 2, as the settings panel stores it).
mkdir "$work/template"
printf 'wait 1\nquit\n' >"$work/quit.pipit"
"$program" --data-dir "$work/template" --script "$work/quit.pipit" >/dev/null 2>&1
rm -f "$work/template/pipit.log" "$work/template/pipit.lock"
sqlite3 "$work/template/pipit.db" "INSERT OR REPLACE INTO saved_values (key, kind, value) VALUES ('musicCheck', 0, 2);"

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
echo "tap-sound: $rounds rounds of $taps taps per output (load average $(cut -d' ' -f1 /proc/loadavg))"
for r in $(seq "$rounds"); do
  for out in "${outputs[@]}"; do
    data="$work/data$r-$out"
    cp -r "$work/template" "$data"
    if [ "$out" = raylib ]; then env=(PIPIT_SOUND_OUTPUT=raylib); else env=(PIPIT_SOUND_OUTPUT=); fi
    env "${env[@]}" "$program" --data-dir "$data" >"$data/out" 2>&1 &
    game=$!
    window=
    for _ in $(seq 150); do window=$(xdotool search --name '^Pipit$' 2>/dev/null | head -1) && [ -n "$window" ] && break; sleep 0.2; done
    [ -n "$window" ] || { echo "tap-sound: no window ($out)" >&2; cat "$data/out" >&2; exit 1; }
    sleep 4
    eval "$(xdotool getwindowgeometry --shell "$window")"
    python3 "$work/taps.py" "$X" "$Y" "$taps" "$out" >>"$work/clicks"
    kill -TERM "$game" 2>/dev/null || true
    wait "$game" || true
    grep -qs "no sound device" "$data/pipit.log" && echo "tap-sound: round $r, $out: no sound device" >&2
    grep -hs "sound output:" "$data/pipit.log" | head -1 | sed "s/^/tap-sound: $out: /" || true
  done
done
echo "tap-sound: load average at the end $(cut -d' ' -f1 /proc/loadavg)"
sleep 0.5
kill -TERM "$parec"; wait "$parec" 2>/dev/null || true

python3 - "$work/taps.wav" "$work/clicks" "$work/growth" "${outputs[@]}" <<'PY'
import struct, sys, statistics
wav, clicks, growth, outputs = sys.argv[1], sys.argv[2], sys.argv[3], sys.argv[4:]
data = open(wav, "rb").read()
channels, rate, at = 2, 44100, 12
while at + 8 <= len(data):
    kind, size = data[at:at + 4], struct.unpack_from("<i", data, at + 4)[0]
    if kind == b"fmt ":
        channels, rate = struct.unpack_from("<HI", data, at + 10)
    if kind == b"data":
        at += 8
        break
    at += 8 + max(0, size)
frames = (len(data) - at) // (2 * channels)
# (read time, read time less the frames written): the least of the latter near a click is where the
# recording started as seen then (the recording's clock drifts from the wall clock by a few ms a minute).
reads = [(float(t), float(t) - (int(n) - at) / (2 * channels * rate)) for t, n in (l.split() for l in open(growth) if l.strip()) if int(n) > at]
def start_near(when): return min(s for t, s in reads if abs(t - when) <= 5)
samples = struct.unpack_from(f"<{frames * channels}h", data, at)
def loud(f): return max(abs(samples[f * channels + c]) for c in range(channels)) >= 32
delays = {o: [] for o in outputs}
skipped = {o: 0 for o in outputs}
for line in open(clicks):
    out, when = line.split()
    f0 = int((float(when) - start_near(float(when))) * rate)
    before = range(max(0, f0 - int(0.3 * rate)), min(frames, f0))
    if any(loud(f) for f in before):
        skipped[out] += 1  # still sounding from something else: no clean onset
        continue
    onset = next((f for f in range(max(0, f0), min(frames, f0 + int(0.5 * rate))) if loud(f)), None)
    if onset is None:
        skipped[out] += 1
        continue
    delays[out].append((onset - f0) * 1000 / rate)
for out in outputs:
    d = sorted(delays[out])
    if not d:
        print(f"tap-sound: {out}: no onsets found ({skipped[out]} taps without one)")
        continue
    q = statistics.quantiles(d, n=10) if len(d) > 1 else [d[0]] * 9
    print(f"tap-sound: {out}: {len(d)} taps, median {statistics.median(d):.1f} ms, range {d[0]:.1f}-{d[-1]:.1f}, "
          f"p10 {q[0]:.1f}, p90 {q[-1]:.1f}" + (f" ({skipped[out]} taps without a clean onset)" if skipped[out] else ""))
if all(delays[o] for o in outputs) and len(outputs) == 2:
    a, b = outputs
    print(f"tap-sound: {a} - {b} at the median: {statistics.median(delays[a]) - statistics.median(delays[b]):+.1f} ms")
PY
