#!/usr/bin/env bash
# Short sound effects, made with sox's synthesiser alone.
# Usage: sounds.sh ASSETS_DIR
set -euo pipefail
out="$1/audio/fx"
mkdir -p "$out"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
S="sox -R"

# Right answer: a rising four-note chime, C6 E6 G6 C7, 90 ms apart.
i=0
for f in 1046.50 1318.51 1567.98 2093.00; do
  delay=$(awk "BEGIN{print $i*0.09}")
  $S -n -r 44100 -c 1 "$tmp/n$i.wav" synth 0.7 sine "$f" sine "$(awk "BEGIN{print $f*2}")" \
     remix 1v0.8,2v0.2 fade q 0.004 0.7 0.62 gain -14 pad "$delay" 0.4
  i=$((i+1))
done
$S -m "$tmp"/n0.wav "$tmp"/n1.wav "$tmp"/n2.wav "$tmp"/n3.wav "$tmp/chime.wav"
$S "$tmp/chime.wav" "$tmp/chime2.wav" gain -4 reverb 35 50 60 gain -n -3 silence -l 1 0 -70d reverse silence 1 0.01 -60d reverse
$S "$tmp/chime2.wav" -C 3 "$out/correct.ogg" rate 22050 channels 1

# Wrong answer (never harsh): a soft falling triangle glide through a low-pass.
$S -n -r 44100 -c 1 "$tmp/wrong.wav" synth 0.42 triangle 520:260 \
   lowpass 900 fade q 0.02 0.42 0.22 tremolo 9 20 gain -n -10
$S "$tmp/wrong.wav" -C 3 "$out/mini-wrong.ogg" rate 22050

# Button pop: a short rising sine with a tiny click of noise.
$S -n -r 44100 -c 1 "$tmp/p1.wav" synth 0.09 sine 260:1100 fade q 0.002 0.09 0.06
$S -n -r 44100 -c 1 "$tmp/p2.wav" synth 0.012 pinknoise fade 0 0.012 0.01 gain -16 pad 0 0.078
$S -m "$tmp/p1.wav" "$tmp/p2.wav" "$tmp/pop.wav" gain -n -8
$S "$tmp/pop.wav" -C 3 "$out/pop.ogg" rate 22050
echo "sounds: 3 effects"
