#!/usr/bin/env bash
# Listens for gaps in the menu tune while the machine is busy: the real program on a private Xvfb,
# its sound into a private PulseAudio null sink recorded with parec, beside BUSY processes that
# keep every core they get busy. A gap is a run of exact silence of at least 2 ms between the first
# and the last sound: music never falls to digital zero that long, a stream that runs dry does.
# The figures depend on the machine (its cores, its load), so this is a measurement, not a test.
#
#   tools/StartCheck/tune-gaps.sh [SECONDS] [BUSY]        (defaults 30 and 12)
#
# Needs Xvfb, pulseaudio, pactl and parec (apt-get install xvfb pulseaudio pulseaudio-utils).
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-30} busy=${2:-12}
work=$(mktemp -d "${TMPDIR:-/tmp}/pipit-tune.XXXXXX")
for tool in Xvfb pulseaudio pactl parec python3; do
  command -v "$tool" >/dev/null || { echo "tune-gaps: $tool is not installed" >&2; exit 1; }
done
dotnet build -c Release src/Pipit -o "$work/pipit" >/dev/null

. tools/StartCheck/desktop.sh
desktop_open "$work"
desktop_sound "$work" tune

parec -d tune.monitor --file-format=wav "$work/tune.wav" &
parec=$!
desktop_pids+=($parec)
for _ in $(seq "$busy"); do sh -c 'while :; do :; done' & desktop_pids+=($!); done
echo "tune-gaps: $seconds s of the menu tune beside $busy busy processes (load average $(cut -d' ' -f1 /proc/loadavg))"
# No script (a script playing keeps the loop at full rate): the still menu's slower loop is what is heard.
"$work/pipit/Pipit" --data-dir "$work/data" >"$work/out" 2>&1 &
game=$!
sleep "$seconds"
kill -TERM "$game"
wait "$game" || { cat "$work/out" >&2; exit 1; }
echo "tune-gaps: load average at the end $(cut -d' ' -f1 /proc/loadavg)"
kill -TERM "$parec"; wait "$parec" 2>/dev/null || true

python3 - "$work/tune.wav" <<'PY'
import sys
sys.path.insert(0, "tools/StartCheck")
import wav_data
channels, rate, frames, samples, raw, at = wav_data.read(sys.argv[1])
silent = [not any(samples[f * channels:(f + 1) * channels]) for f in range(frames)]
first = next((f for f in range(frames) if not silent[f]), frames)
last = next((f for f in range(frames - 1, -1, -1) if not silent[f]), -1)
gaps, start = [], None
for f in range(first, last + 1):
    if silent[f]:
        start = f if start is None else start
    else:
        if start is not None and f - start >= 0.002 * rate:
            gaps.append((start / rate, (f - start) / rate))
        start = None
heard = max(0, last - first) / rate
print(f"tune-gaps: {heard:.1f} s of sound, {len(gaps)} gaps of 2 ms or more")
for when, length in gaps[:20]:
    print(f"tune-gaps:   {length * 1000:.1f} ms at {when:.2f} s")
PY
