"""The samples of a WAV file as parec writes it: its header may give no sizes (the recording is cut
off by a signal), so the chunks are walked to the data and the rest of the file is taken as samples."""
import struct
from collections import namedtuple

Wav = namedtuple("Wav", "channels rate frames samples raw header")


def read(path):
    """The file's Wav: samples interleaved 16-bit, frames of `channels` each; raw, their bytes;
    header, the bytes before them."""
    data = open(path, "rb").read()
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
    return Wav(channels, rate, frames, struct.unpack_from(f"<{frames * channels}h", data, at), data[at:], at)
