using System.Diagnostics;
using Motoca.Platform.Voice;

namespace Motoca.Bench;

/// <summary>
/// What one speaker costs: encode and decode time of a 20 ms voice frame (speech-like signal), bytes on the wire per
/// second, and bytes allocated per frame once warm, split between the two. The codec is managed Opus: every buffer
/// of ours is kept, and what is left is allocated inside the codec's own encode and decode calls (scratch arrays it
/// makes per call; its span-based calls are the ones used).
/// </summary>
public sealed class VoiceBench : IBenchmark
{
    /// <inheritdoc />
    public string Name => "voice";

    /// <inheritdoc />
    public int Run(string[] args)
    {
        const int seconds = 30;
        var signal = new float[VoiceFormat.SampleRate * seconds];
        var random = new Random(7);
        for (int i = 0; i < signal.Length; i++)
        {
            double t = (double)i / VoiceFormat.SampleRate;
            double syllable = Math.Max(0, Math.Sin(2 * Math.PI * 3 * t));
            signal[i] = (float)(syllable * (0.35 * Math.Sin(2 * Math.PI * (180 + 40 * Math.Sin(t)) * t) + 0.1 * Math.Sin(2 * Math.PI * 900 * t))
                                + 0.01 * (random.NextDouble() - 0.5));
        }
        var encoder = new VoiceEncoder();
        var decoder = new VoiceDecoder();
        var packet = new byte[VoiceFormat.MaxPacketBytes];
        var frame = new float[VoiceFormat.FrameSamples];
        for (int i = 0; i < 50; i++) // warm up
        {
            int n = encoder.Encode(signal.AsSpan(i * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples), packet);
            decoder.Decode(packet.AsSpan(0, n), frame);
        }
        int frames = signal.Length / VoiceFormat.FrameSamples;
        var encodeMs = new List<double>(frames);
        var decodeMs = new List<double>(frames);
        long bytes = 0, encodeAllocated = 0, decodeAllocated = 0;
        for (int f = 0; f < frames; f++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            int n = encoder.Encode(signal.AsSpan(f * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples), packet);
            encodeMs.Add(BenchTools.Ms(start));
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            bytes += n;
            start = Stopwatch.GetTimestamp();
            decoder.Decode(packet.AsSpan(0, n), frame);
            decodeMs.Add(BenchTools.Ms(start));
            decodeAllocated += GC.GetAllocatedBytesForCurrentThread() - a1;
            encodeAllocated += a1 - a0;
        }
        long allocated = encodeAllocated + decodeAllocated;
        var (encMean, encP99) = BenchTools.Stats(encodeMs);
        var (decMean, decP99) = BenchTools.Stats(decodeMs);
        Console.WriteLine($"bench voice encode_ms={BenchTools.F(encMean)} encode_p99_ms={BenchTools.F(encP99)} decode_ms={BenchTools.F(decMean)} " +
                          $"decode_p99_ms={BenchTools.F(decP99)} bytes_per_s={bytes / seconds} alloc_bytes_per_frame={BenchTools.F(Math.Max(0, allocated) / (double)frames)} " +
                          $"encode_alloc_bytes={encodeAllocated / frames} decode_alloc_bytes={decodeAllocated / frames}");
        return 0;
    }
}
