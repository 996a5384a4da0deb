/*
 * Finds the sample rate near the start of the file and the last positive granule position near its
 * end, then divides one by the other to get seconds, or 0 when either is missing.
 */
namespace Pipit.Engine.Audio;

/// <summary>Reads the length of an Ogg Vorbis file from its headers: the sample rate and the last page's granule position.</summary>
public static class OggInfo
{
    public static float ReadDuration(string file)
    {
        try
        {
            using var fs = File.OpenRead(file);
            var head = new byte[Math.Min(4096, (int)fs.Length)];
            fs.ReadExactly(head);
            var rate = ReadSampleRate(head);
            if (rate <= 0) return 0f;
            var tailLength = (int)Math.Min(fs.Length, 65536);
            var tail = new byte[tailLength];
            fs.Seek(-tailLength, SeekOrigin.End);
            fs.ReadExactly(tail);
            // Searching backwards meets the last page first. Starting 27 bytes from the end keeps
            // the eight-byte read at offset 6 inside the buffer. A granule of 441000 at a rate of
            // 44100 gives 10 seconds.
            for (var i = tail.Length - 27; i >= 0; i--)
            {
                if (tail[i] == 'O' && tail[i + 1] == 'g' && tail[i + 2] == 'g' && tail[i + 3] == 'S')
                {
                    var granule = BitConverter.ToInt64(tail, i + 6);
                    if (granule > 0) return (float)(granule / (double)rate);
                }
            }
            return 0f;
        }
        catch (IOException) { return 0f; }
        catch (UnauthorizedAccessException) { return 0f; }
    }

    private static int ReadSampleRate(byte[] head)
    {
        // The identification header: packet type 1, "vorbis", version (4), channels (1), rate (4).
        for (var i = 0; i + 16 < head.Length; i++)
        {
            // The rate starts 12 bytes after the match: 7 + 4 + 1.
            if (head[i] == 1 && head[i + 1] == 'v' && head[i + 2] == 'o' && head[i + 3] == 'r' && head[i + 4] == 'b' && head[i + 5] == 'i' && head[i + 6] == 's')
                return BitConverter.ToInt32(head, i + 12);
        }
        return 0;
    }
}
