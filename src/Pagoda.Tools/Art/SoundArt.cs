namespace Pagoda.Tools.Art;

/// <summary>
/// The sample game's music and sounds, synthesised: "town.wav", an eight-bar loop (a plucked
/// pentatonic tune over a soft bass), and "hit.wav", a short thud with a noise crack for blows
/// in battle. 16-bit mono PCM at 22,050 Hz; the same bytes every time.
/// </summary>
public static class SoundArt
{
    public const int SampleRate = 22050;

    public static IReadOnlyList<string> Names { get; } = ["town.wav", "hit.wav"];

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "town.wav"), Wav(Town()));
        File.WriteAllBytes(Path.Combine(folder, "hit.wav"), Wav(Hit()));
    }

    // A pentatonic scale in semitones above A3 (220 Hz); -1 is a rest.
    private static readonly int[] Tune = [7, 9, 12, 9, 7, 4, 2, 4, 7, 9, 12, 14, 12, 9, 7, -1, 4, 7, 9, 7, 4, 2, 0, 2, 4, 7, 4, 2, 0, -1, 0, -1];
    private static readonly int[] Bass = [0, 0, -5, -5, -3, -3, -7, -7];

    public static float[] Town()
    {
        const double beat = 0.25; // eighth notes at 120 bpm
        int n = (int)(Tune.Length * beat * SampleRate);
        var s = new float[n];
        for (int i = 0; i < Tune.Length; i++)
        {
            if (Tune[i] < 0) continue;
            Pluck(s, (int)(i * beat * SampleRate), (int)(beat * 1.8 * SampleRate), 220 * Math.Pow(2, Tune[i] / 12.0), 0.32);
        }
        int bar = (int)(4 * beat * SampleRate);
        for (int b = 0; b < Bass.Length; b++)
        {
            double f = 110 * Math.Pow(2, Bass[b] / 12.0);
            for (int k = 0; k < bar && b * bar + k < n; k++)
            {
                double t = k / (double)SampleRate, env = Math.Min(1, t * 40) * Math.Exp(-t * 1.5);
                s[b * bar + k] += (float)(0.18 * env * Math.Sin(2 * Math.PI * f * t));
            }
        }
        return s;
    }

    public static float[] Hit()
    {
        int n = (int)(0.22 * SampleRate);
        var s = new float[n];
        var rng = new Random(7);
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)SampleRate;
            double thud = Math.Sin(2 * Math.PI * (90 - 200 * t) * t) * Math.Exp(-t * 18);
            double crack = (rng.NextDouble() * 2 - 1) * Math.Exp(-t * 60);
            s[k] = (float)(0.7 * thud + 0.35 * crack);
        }
        return s;
    }

    // A note with a quick attack, exponential decay and a second harmonic.
    private static void Pluck(float[] s, int start, int length, double f, double level)
    {
        for (int k = 0; k < length && start + k < s.Length; k++)
        {
            double t = k / (double)SampleRate, env = Math.Min(1, t * 200) * Math.Exp(-t * 5);
            s[start + k] += (float)(level * env * (Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(4 * Math.PI * f * t)));
        }
    }

    public static byte[] Wav(float[] samples)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int data = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        foreach (var v in samples) w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767));
        w.Flush();
        return ms.ToArray();
    }
}
