/*
 * Checks that AudioClip turns WAV, MP3, Ogg and FLAC bytes into samples of the right length, rate
 * and channel count, and refuses bytes it cannot decode with a logged warning. Compressed input
 * comes from fixture files, while PcmWav generates WAV bytes in memory. Decode asserts success and
 * hands over the clip, and Samples reads it out whole for comparison. A frame is one sample for
 * each channel, so the interleaved arrays hold frames * channels values.
 */
using System.Buffers.Binary;
using Motoca.Platform.Audio;
using Motoca.Platform.Diagnostics;

namespace Motoca.Platform.Tests.Audio;

public class DecodingTests
{
    /// <summary>
    /// The fixtures must be copied next to the test binaries; a missing one throws here before any
    /// decoding.
    /// </summary>
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name));

    private static AudioClip Decode(byte[] bytes, bool streamed = false)
    {
        // The decoder's own error text becomes the assert message.
        Assert.True(AudioClip.TryDecode(bytes, "test", streamed, out var clip, out var error), error);
        return clip!;
    }

    private static float[] Samples(AudioClip clip)
    {
        // clip.Samples counts frames, so the buffer needs the channel count as a factor.
        var data = new float[clip.Samples * clip.Channels];
        Assert.True(clip.GetData(data, 0));
        return data;
    }

    /// <summary>
    /// The frame counts are exact: 0.5 s * 22050 = 11025 and 0.75 s * 44100 = 33075. MP3 is coded
    /// in blocks of 576 or 1152 samples, and 11025 is a multiple of neither, so padding must not be
    /// counted in the length.
    /// </summary>
    [Theory]
    [InlineData("sine-22050-mono-0.5s.mp3", AudioFormat.Mp3, 22050, 1, 11025)]
    [InlineData("stereo-44100-0.75s.ogg", AudioFormat.Ogg, 44100, 2, 33075)]
    public void Compressed_files_decode_to_their_length_and_rate(string file, AudioFormat format, int rate, int channels, int frames)
    {
        foreach (bool streamed in new[] { false, true })
        {
            var clip = Decode(Fixture(file), streamed);
            Assert.Equal(format, clip.Format);
            Assert.Equal(rate, clip.Frequency);
            Assert.Equal(channels, clip.Channels);
            Assert.Equal(frames, clip.Samples);
            Assert.Equal((float)frames / rate, clip.Length, 4);
            // The tone is really there, not silence.
            var data = Samples(clip);
            float peak = 0;
            foreach (var v in data) peak = MathF.Max(peak, MathF.Abs(v));
            Assert.InRange(peak, 0.3f, 1f);
        }
    }

    [Theory]
    [InlineData(8, 1, 8000)]
    [InlineData(16, 2, 44100)]
    [InlineData(24, 1, 22050)]
    [InlineData(32, 2, 48000)]
    public void Generated_wav_decodes_to_its_length_rate_and_samples(int bits, int channels, int rate)
    {
        // Whole-number division: 22050 / 4 gives 5512 frames, or 0.24998 s, which still matches
        // 0.25 to four places.
        int frames = rate / 4;
        // Adding the channel number shifts the phase, so swapped or merged channels would not
        // match.
        var bytes = PcmWav(bits, channels, rate, frames, (f, c) => MathF.Sin(f * 0.05f + c) * 0.5f);
        var clip = Decode(bytes);
        Assert.Equal(AudioFormat.Wav, clip.Format);
        Assert.Equal((rate, channels, frames), (clip.Frequency, clip.Channels, clip.Samples));
        Assert.Equal(0.25f, clip.Length, 4);
        var data = Samples(clip);
        // An 8-bit step is 1/128, so 1/64 allows two steps. A 16-bit step is about 0.00003, well
        // under 1e-4.
        float tolerance = bits == 8 ? 1f / 64 : 1e-4f;
        for (int f = 0; f < frames; f += 97)
            for (int c = 0; c < channels; c++)
                Assert.Equal(MathF.Sin(f * 0.05f + c) * 0.5f, data[f * channels + c], tolerance);
    }

    [Theory]
    [InlineData("mixed.flac", "mixed.wav")]      // constant, fixed, LPC, wasted bits
    [InlineData("verbatim.flac", "mixed.wav")]   // verbatim
    [InlineData("side.flac", "side.wav")]        // left/side, right/side
    [InlineData("midside24.flac", "midside24.wav")] // mid/side, 24-bit
    [InlineData("mono8.flac", "mono8.wav")]      // 8-bit
    public void Flac_decodes_to_exactly_the_samples_it_was_made_from(string flac, string wav)
    {
        var expected = Decode(Fixture(wav));
        foreach (bool streamed in new[] { false, true })
        {
            var clip = Decode(Fixture(flac), streamed);
            Assert.Equal(AudioFormat.Flac, clip.Format);
            Assert.Equal((expected.Frequency, expected.Channels, expected.Samples), (clip.Frequency, clip.Channels, clip.Samples));
            // FLAC is lossless, so the samples are compared without a tolerance.
            Assert.Equal(Samples(expected), Samples(clip));
        }
    }

    [Fact]
    public void Streamed_flac_seeks_to_any_frame_backwards_and_forwards()
    {
        // The clip decoded in one go is the reference for what the reader returns after each seek.
        var whole = Samples(Decode(Fixture("mixed.flac")));
        var clip = Decode(Fixture("mixed.flac"), streamed: true);
        using var reader = clip.OpenReader();
        var buffer = new float[50 * clip.Channels];
        foreach (long frame in new long[] { 3000, 10, 191, 192, 2500, 0, 3199, 1500 })
        {
            reader.Seek(frame);
            int n = reader.Read(buffer);
            // Read returns frames, not floats, and gives fewer than 50 when the seek lands close
            // to the end.
            Assert.Equal(Math.Min(50, clip.Samples - frame), n);
            Assert.Equal(whole.AsSpan((int)frame * clip.Channels, n * clip.Channels).ToArray(), buffer.AsSpan(0, n * clip.Channels).ToArray());
        }
    }

    [Fact]
    public void Damaged_or_foreign_bytes_are_refused_with_a_reason()
    {
        var flac = Fixture("mixed.flac");
        var flipped = (byte[])flac.Clone();
        // XOR with a non-zero value is sure to change the byte, and FLAC frames carry checksums
        // that reveal it.
        flipped[flipped.Length / 2] ^= 0x5A;
        var truncated = flac.AsSpan(0, flac.Length - 700).ToArray();
        var wav = PcmWav(16, 1, 8000, 100, (_, _) => 0f);
        var badWav = (byte[])wav.Clone();
        // Offset 20 is the format tag, where PcmWav writes 1 for PCM. The rest of the header stays
        // valid, so the tag is the only cause for refusal.
        BinaryPrimitives.WriteUInt16LittleEndian(badWav.AsSpan(20), 85); // not PCM
        var mp3Garbage = new byte[4000];
        // The fixed seed gives the same bytes on each run.
        new Random(3).NextBytes(mp3Garbage);
        // The leading set bits form an MP3 frame sync, so the data looks like MP3 at its start and
        // has to fail further in.
        mp3Garbage[0] = 0xFF;
        mp3Garbage[1] = 0xFB;
        mp3Garbage[2] = 0x90;

        var cases = new (string what, byte[] bytes)[]
        {
            ("empty", Array.Empty<byte>()),
            ("text", "<html>not found</html>"u8.ToArray()),
            ("flac with a flipped byte", flipped),
            ("truncated flac", truncated),
            ("wav of an unknown encoding", badWav),
            ("random bytes behind an mp3 header", mp3Garbage),
            ("ogg page header only", "OggS\0\0\0\0\0\0\0\0"u8.ToArray()),
        };
        var log = new Log { ToConsole = false };
        foreach (var (what, bytes) in cases)
        {
            var clip = AudioClip.Decode(bytes, what, log);
            Assert.True(clip is null, what);
        }
        // Each case must log exactly one warning; a second one for the same bytes would break the
        // count.
        Assert.Equal(cases.Length, log.Captured.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Audio \"")));
    }

    [Fact]
    public void Clips_from_samples_read_and_write_by_frame_offset()
    {
        var clip = AudioClip.Create("ReceivedAudio", 4, 2, 11025);
        // The offset counts frames: 1 in a stereo clip starts at index 2, and the four floats fill
        // frames 1 and 2.
        Assert.True(clip.SetData(new float[] { 0.5f, -0.5f, 0.25f, -0.25f }, 1));
        var read = new float[8];
        Assert.True(clip.GetData(read, 0));
        Assert.Equal(new float[] { 0, 0, 0.5f, -0.5f, 0.25f, -0.25f, 0, 0 }, read);
        // Offset 4 equals the frame count and is already out of range. Both bad offsets return
        // false and do not throw.
        Assert.False(clip.SetData(new float[2], 4));
        Assert.False(clip.GetData(read, -1));
        var copy = AudioClip.FromSamples("copy", read, 2, 11025);
        // The clip holds its own copy of the samples, so changing the source array afterwards
        // leaves it at 0.5.
        read[2] = 1f;
        Assert.Equal(0.5f, copy.RawData![2]);
        Assert.Equal(4, copy.Samples);
    }

    /// <summary>A PCM wav built byte by byte (independent of the writer under test).</summary>
    internal static byte[] PcmWav(int bits, int channels, int rate, int frames, Func<int, int, float> sample)
    {
        int bytesPer = bits / 8;
        int data = frames * channels * bytesPer;
        // The header takes 44 bytes: 12 for RIFF, 24 for the fmt chunk and 8 for the data chunk's
        // name and size.
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * bytesPer);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * bytesPer));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        int o = 44;
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
            {
                // A double holds int.MaxValue exactly; in float it would round up to 2^31, and a
                // full-scale 32-bit sample would overflow.
                double v = sample(f, c);
                switch (bits)
                {
                    // 8-bit WAV is unsigned with silence at 128: 0.5 becomes 192, and 1 would be
                    // 256, so it is clamped to 255.
                    case 8: b[o] = (byte)Math.Clamp(Math.Round(v * 128 + 128), 0, 255); break;
                    case 16: BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(o), (short)Math.Round(v * 32767)); break;
                    case 24:
                        int i24 = (int)Math.Round(v * 8388607);
                        // The three low bytes go out lowest first; for negative values they are
                        // already the 24-bit two's complement form.
                        b[o] = (byte)i24; b[o + 1] = (byte)(i24 >> 8); b[o + 2] = (byte)(i24 >> 16);
                        break;
                    default: BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(o), (int)Math.Round(v * int.MaxValue)); break;
                }
                o += bytesPer;
            }
        return b;
    }
}
