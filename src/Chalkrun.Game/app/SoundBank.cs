using Chalkrun.Engine.Audio;

namespace Chalkrun.Game.App;

/// <summary>
/// The game's sounds, made from waveforms when the game starts (no sound files): clicks and thuds from
/// shaped noise, chimes and chords from sine partials with bell-like decays, loops written so their last
/// sample runs into their first. Deterministic: the same bank every time.
/// </summary>
public sealed class SoundBank
{
    public const int SampleRate = 22050;

    private readonly Dictionary<GameSound, AudioClip> _clips = [];

    public AudioClip this[GameSound sound] => _clips[sound];

    public IReadOnlyDictionary<GameSound, AudioClip> Clips => _clips;

    /// <summary>Whether the sound is played as a loop.</summary>
    public static bool IsLoop(GameSound sound) =>
        sound is GameSound.ChalkLoop or GameSound.FeverLoop or GameSound.GaugeSwingLoop or GameSound.CountUpLoop or GameSound.HomeMusic;

    public static SoundBank Generate()
    {
        var bank = new SoundBank();
        void Add(GameSound s, Synth synth) => bank._clips[s] = synth.ToClip(s.ToString(), IsLoop(s));
        Add(GameSound.ButtonTick, ButtonTick());
        Add(GameSound.ChalkLoop, Chalk());
        Add(GameSound.RightAnswer, RightAnswer());
        Add(GameSound.WallBurst, WallBurst());
        Add(GameSound.Coin, Coin());
        Add(GameSound.FeverStart, FeverStart());
        Add(GameSound.FeverLoop, FeverLoop());
        Add(GameSound.GaugeSwingLoop, GaugeSwing());
        Add(GameSound.Jump, Jump());
        Add(GameSound.Landing, Landing());
        Add(GameSound.CountUpLoop, CountUp());
        Add(GameSound.CoinFlight, CoinFlight());
        Add(GameSound.LevelUp, LevelUp());
        Add(GameSound.HomeMusic, HomeMusic());
        Add(GameSound.Refused, Refused());
        return bank;
    }

    // ---- the sounds ----

    private static Synth ButtonTick()
    {
        var s = new Synth(0.06f, seed: 1);
        s.Tone(0, 0.06f, 1900, 0.6f, attack: 0.001f, decay: 0.012f);
        s.Noise(0, 0.02f, 0.35f, attack: 0.0005f, decay: 0.004f, brightness: 0.7f);
        return s.Normalize(0.55f);
    }

    private static Synth Chalk()
    {
        // Scratchy grains of bright noise at an uneven rhythm, as chalk skips over a board.
        var s = new Synth(0.8f, seed: 2);
        var t = 0f;
        while (t < 0.8f)
        {
            var len = s.Random(0.02f, 0.06f);
            s.Noise(t, len, s.Random(0.4f, 1f), attack: 0.004f, decay: len * 0.5f, brightness: 0.85f, wrap: true);
            t += len * s.Random(0.5f, 0.9f);
        }
        return s.Normalize(0.35f);
    }

    private static Synth RightAnswer()
    {
        var s = new Synth(0.9f, seed: 3);
        // A bright major chord, C6 E6 G6 with C7 on top, its notes a hair apart.
        float[] notes = [1046.5f, 1318.5f, 1568f, 2093f];
        for (var i = 0; i < notes.Length; i++) s.Bell(i * 0.025f, 0.85f, notes[i], 0.5f, decay: 0.3f);
        return s.Normalize(0.7f);
    }

    private static Synth WallBurst()
    {
        var s = new Synth(1.0f, seed: 4);
        s.Sweep(0, 0.35f, 110, 40, 1f, decay: 0.12f);             // the thud
        s.Noise(0, 0.25f, 0.8f, attack: 0.001f, decay: 0.06f, brightness: 0.25f);
        // The crumble: small bits landing, fewer and softer as it settles.
        for (var i = 0; i < 26; i++)
        {
            var at = 0.12f + s.Random(0f, 0.75f) * s.Random(0.3f, 1f);
            s.Noise(at, 0.04f, s.Random(0.15f, 0.45f) * (1f - at), attack: 0.001f, decay: 0.012f, brightness: s.Random(0.3f, 0.6f));
        }
        return s.Normalize(0.8f);
    }

    private static Synth Coin()
    {
        var s = new Synth(0.3f, seed: 5);
        s.Bell(0, 0.08f, 1975.5f, 0.6f, decay: 0.05f);            // B6
        s.Bell(0.07f, 0.23f, 2637f, 0.7f, decay: 0.09f);          // E7
        return s.Normalize(0.55f);
    }

    private static Synth FeverStart()
    {
        var s = new Synth(0.9f, seed: 6);
        s.Sweep(0, 0.8f, 220, 880, 0.6f, decay: 0.5f, harmonics: 4);
        for (var i = 0; i < 6; i++) s.Bell(0.25f + i * 0.09f, 0.3f, 1318.5f * MathF.Pow(2f, i / 12f * 2f), 0.3f, decay: 0.08f);
        return s.Normalize(0.7f);
    }

    private static Synth FeverLoop()
    {
        // Two beats at 150 bpm: a pulsing bass and quick off-beat ticks.
        var s = new Synth(0.8f, seed: 7);
        for (var b = 0; b < 4; b++)
        {
            s.Tone(b * 0.2f, 0.18f, b % 2 == 0 ? 110f : 164.8f, 0.7f, attack: 0.005f, decay: 0.08f, harmonics: 3, wrap: true);
            s.Noise(b * 0.2f + 0.1f, 0.05f, 0.25f, attack: 0.001f, decay: 0.015f, brightness: 0.9f, wrap: true);
        }
        return s.Normalize(0.45f);
    }

    private static Synth GaugeSwing()
    {
        // A soft tone rising as the gauge swings out and falling as it swings back.
        var s = new Synth(1.2f, seed: 8);
        s.Custom(t =>
        {
            var phase = t / 1.2f;
            var tri = phase < 0.5f ? phase * 2f : 2f - phase * 2f;
            return (440f + 440f * tri, 0.5f);
        });
        return s.Normalize(0.3f);
    }

    private static Synth Jump()
    {
        var s = new Synth(0.4f, seed: 9);
        s.Sweep(0, 0.4f, 300, 900, 0.8f, decay: 0.15f, harmonics: 2);
        s.Noise(0, 0.15f, 0.3f, attack: 0.01f, decay: 0.05f, brightness: 0.5f);
        return s.Normalize(0.6f);
    }

    private static Synth Landing()
    {
        var s = new Synth(0.35f, seed: 10);
        s.Sweep(0, 0.3f, 90, 50, 1f, decay: 0.08f);
        s.Noise(0, 0.12f, 0.6f, attack: 0.001f, decay: 0.03f, brightness: 0.2f);
        return s.Normalize(0.7f);
    }

    private static Synth CountUp()
    {
        var s = new Synth(0.48f, seed: 11);
        for (var i = 0; i < 8; i++) s.Tone(i * 0.06f, 0.05f, 2400f, 0.5f, attack: 0.001f, decay: 0.01f, wrap: true);
        return s.Normalize(0.35f);
    }

    private static Synth CoinFlight()
    {
        var s = new Synth(0.7f, seed: 12);
        s.Noise(0, 0.65f, 0.35f, attack: 0.2f, decay: 0.25f, brightness: 0.6f);
        for (var i = 0; i < 7; i++) s.Bell(0.05f + i * 0.08f, 0.2f, 2093f * MathF.Pow(2f, (i % 3) * 4 / 12f), 0.25f, decay: 0.05f);
        return s.Normalize(0.55f);
    }

    private static Synth LevelUp()
    {
        var s = new Synth(1.3f, seed: 13);
        float[] arpeggio = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (var i = 0; i < arpeggio.Length; i++) s.Bell(i * 0.12f, 0.5f, arpeggio[i], 0.6f, decay: 0.15f);
        foreach (var f in new[] { 523.25f, 659.25f, 783.99f, 1046.5f }) s.Bell(0.5f, 0.8f, f, 0.35f, decay: 0.35f);
        return s.Normalize(0.7f);
    }

    private static Synth Refused()
    {
        // A questioning "hm-hm", low and short: the drawing is not taken, nothing is lost.
        var s = new Synth(0.32f, seed: 15);
        s.Tone(0, 0.12f, 392f, 0.5f, attack: 0.005f, decay: 0.05f, harmonics: 2);
        s.Tone(0.13f, 0.19f, 329.63f, 0.5f, attack: 0.005f, decay: 0.06f, harmonics: 2);
        return s.Normalize(0.5f);
    }

    private static Synth HomeMusic()
    {
        // Four bars at 96 bpm: a marimba-like tune over a soft bass, C - Am - F - G.
        const float beat = 60f / 96f;
        var s = new Synth(16 * beat, seed: 14);
        float[][] chords = [[261.63f, 329.63f, 392f], [220f, 261.63f, 329.63f], [174.61f, 220f, 261.63f], [196f, 246.94f, 293.66f]];
        int[] tune = [0, 2, 1, 2, 0, 1, 2, 1, 1, 2, 0, 2, 2, 1, 0, 1];
        for (var bar = 0; bar < 4; bar++)
        {
            var chord = chords[bar];
            s.Tone(bar * 4 * beat, 3.6f * beat, chord[0] / 2f, 0.45f, attack: 0.02f, decay: 1.2f, harmonics: 2, wrap: true);
            for (var b = 0; b < 4; b++)
            {
                var i = bar * 4 + b;
                s.Bell(i * beat, beat * 1.5f, chord[tune[i]] * 2f, 0.35f, decay: 0.25f, wrap: true);
                if (b % 2 == 1) s.Bell(i * beat + beat / 2f, beat, chord[(tune[i] + 1) % 3] * 2f, 0.18f, decay: 0.15f, wrap: true);
            }
        }
        return s.Normalize(0.4f);
    }

    /// <summary>A buffer of samples that sounds are added into.</summary>
    private sealed class Synth(float seconds, int seed)
    {
        private readonly float[] _buffer = new float[(int)MathF.Round(seconds * SampleRate)];
        private readonly Random _random = new(seed);

        public float Random(float min, float max) => min + (float)_random.NextDouble() * (max - min);

        /// <summary>Adds a sample at an index; a loop's overhang wraps to its start, a one-shot's is cut.</summary>
        private void Add(int i, float v, bool wrap)
        {
            if (wrap) _buffer[((i % _buffer.Length) + _buffer.Length) % _buffer.Length] += v;
            else if (i >= 0 && i < _buffer.Length) _buffer[i] += v;
        }

        private static float Envelope(float t, float attack, float decay) =>
            (attack > 0 ? MathF.Min(1f, t / attack) : 1f) * MathF.Exp(-MathF.Max(0f, t - attack) / MathF.Max(decay, 1e-4f));

        /// <summary>A tone with odd and even harmonics softly falling off.</summary>
        public void Tone(float at, float length, float freq, float gain, float attack, float decay, int harmonics = 1, bool wrap = false)
        {
            var start = (int)(at * SampleRate);
            var n = (int)(length * SampleRate);
            for (var k = 0; k < n; k++)
            {
                var t = k / (float)SampleRate;
                var v = 0f;
                for (var h = 1; h <= harmonics; h++) v += MathF.Sin(2f * MathF.PI * freq * h * t) / (h * h);
                Add(start + k, v * gain * Envelope(t, attack, decay) * Tail(k, n), wrap);
            }
        }

        /// <summary>A bell: a sine with a quiet inharmonic partial, struck and ringing out.</summary>
        public void Bell(float at, float length, float freq, float gain, float decay, bool wrap = false)
        {
            var start = (int)(at * SampleRate);
            var n = (int)(length * SampleRate);
            for (var k = 0; k < n; k++)
            {
                var t = k / (float)SampleRate;
                var v = MathF.Sin(2f * MathF.PI * freq * t) + 0.3f * MathF.Sin(2f * MathF.PI * freq * 2.76f * t) * MathF.Exp(-t / (decay * 0.3f));
                Add(start + k, v * gain * Envelope(t, 0.002f, decay) * Tail(k, n), wrap);
            }
        }

        /// <summary>A tone gliding from one frequency to another.</summary>
        public void Sweep(float at, float length, float from, float to, float gain, float decay, int harmonics = 1)
        {
            var start = (int)(at * SampleRate);
            var n = (int)(length * SampleRate);
            var phase = 0.0;
            for (var k = 0; k < n; k++)
            {
                var t = k / (float)SampleRate;
                var f = from + (to - from) * (k / (float)n);
                phase += 2 * Math.PI * f / SampleRate;
                var v = 0f;
                for (var h = 1; h <= harmonics; h++) v += MathF.Sin((float)(phase * h)) / (h * h);
                Add(start + k, v * gain * Envelope(t, 0.003f, decay) * Tail(k, n), false);
            }
        }

        /// <summary>Noise through a one-pole filter: brightness 0 is a dull rumble, 1 a hiss.</summary>
        public void Noise(float at, float length, float gain, float attack, float decay, float brightness, bool wrap = false)
        {
            var start = (int)(at * SampleRate);
            var n = (int)(length * SampleRate);
            var a = Math.Clamp(brightness, 0.02f, 1f);
            float low = 0f, prev = 0f;
            for (var k = 0; k < n; k++)
            {
                var white = (float)_random.NextDouble() * 2f - 1f;
                low += (white - low) * a;
                // Bright noise also loses its lowest part, so it hisses rather than rumbles.
                var v = brightness > 0.6f ? low - prev * 0.9f : low;
                prev = low;
                Add(start + k, v * gain * Envelope(k / (float)SampleRate, attack, decay) * Tail(k, n), wrap);
            }
        }

        /// <summary>A continuous tone whose frequency and gain are given per moment, over the whole buffer.</summary>
        public void Custom(Func<float, (float Freq, float Gain)> at)
        {
            var phase = 0.0;
            for (var k = 0; k < _buffer.Length; k++)
            {
                var (f, g) = at(k / (float)SampleRate);
                phase += 2 * Math.PI * f / SampleRate;
                _buffer[k] += MathF.Sin((float)phase) * g;
            }
        }

        // The last few milliseconds of every note fade out, so none ends in a click.
        private static float Tail(int k, int n) => MathF.Min(1f, (n - k) / (0.004f * SampleRate));

        public Synth Normalize(float peak)
        {
            var max = 0f;
            foreach (var v in _buffer) max = MathF.Max(max, MathF.Abs(v));
            if (max > 0) for (var i = 0; i < _buffer.Length; i++) _buffer[i] *= peak / max;
            return this;
        }

        public AudioClip ToClip(string name, bool loop)
        {
            if (!loop)
            {
                // A one-shot starts and ends at silence.
                var fade = Math.Min(_buffer.Length / 4, (int)(0.005f * SampleRate));
                for (var i = 0; i < fade; i++) _buffer[_buffer.Length - 1 - i] *= i / (float)fade;
            }
            return new AudioClip(name, SampleRate, _buffer);
        }
    }
}
