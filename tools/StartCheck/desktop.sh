# Sourced by the StartCheck tools: a private Xvfb with software OpenGL and, when a tool wants sound,
# a private PulseAudio daemon with a null sink, on a socket of its own; both end when the tool does.
#
#   desktop_open WORK [WIDTHxHEIGHT]   Xvfb at that size (1280x720); sets DISPLAY, LIBGL_ALWAYS_SOFTWARE
#   desktop_sound WORK SINK            PulseAudio with SINK as its default; sets XDG_RUNTIME_DIR, PULSE_SERVER
#   desktop_pids+=(PID)                more processes to end when the tool ends
desktop_pids=()
desktop_close() {
  for p in "${desktop_pids[@]}"; do kill "$p" 2>/dev/null || true; done
  if [ -n "${PULSE_SERVER:-}" ]; then pulseaudio --kill 2>/dev/null || true; fi
}
trap desktop_close EXIT

desktop_open() {
  Xvfb -displayfd 3 -screen 0 "${2:-1280x720}x24" -nolisten tcp 3>"$1/display" 2>/dev/null &
  desktop_pids+=($!)
  while [ ! -s "$1/display" ]; do sleep 0.1; done
  export DISPLAY=":$(cat "$1/display")" LIBGL_ALWAYS_SOFTWARE=1
}

# A user daemon of our own, away from the machine's sound cards; without the suspend-on-idle
# module the null sink keeps pace with the clock.
desktop_sound() {
  export XDG_RUNTIME_DIR="$1/pulse-run"
  mkdir -p "$XDG_RUNTIME_DIR" && chmod 700 "$XDG_RUNTIME_DIR"
  pulseaudio -D -n --exit-idle-time=-1 --system=false --load=module-native-protocol-unix \
    --load="module-null-sink sink_name=$2" 2>"$1/pulse.err" || { echo "pulseaudio did not start:" >&2; cat "$1/pulse.err" >&2; exit 1; }
  export PULSE_SERVER="unix:$XDG_RUNTIME_DIR/pulse/native"
  for _ in $(seq 100); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
  pactl set-default-sink "$2" >/dev/null
}
