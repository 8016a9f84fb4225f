/*
 * Generates the sound bank and measures its samples: presence, length, loudness, clean ends and
 * loop points, and the same result on a second run. The measuring tests share one bank and take
 * their cases from Lengths. The last test needs no bank and checks the wave file written from a
 * tiny hand-made clip.
 */
using Chalkrun.Engine.Audio;
using Chalkrun.Game.App;

namespace Chalkrun.Game.Tests.App;

/// <summary>The sound bank as generated, and the game's use of it through the sound facade.</summary>
public sealed class SoundBankTests
{
    /// <summary>
    /// Static, so the bank is generated once and shared, although xUnit creates the class anew for
    /// each case. The tests only read from it.
    /// </summary>
    private static readonly SoundBank Bank = SoundBank.Generate();

    /// <summary>
    /// Lengths in seconds, compared to two decimals. The music's is 16 * 60 / 96 = 10. A new sound
    /// needs a row here to be measured.
    /// </summary>
    public static TheoryData<GameSound, float> Lengths => new()
    {
        { GameSound.ButtonTick, 0.06f },
        { GameSound.ChalkLoop, 0.8f },
        { GameSound.RightAnswer, 0.9f },
        { GameSound.WallBurst, 1.0f },
        { GameSound.Coin, 0.3f },
        { GameSound.FeverStart, 0.9f },
        { GameSound.FeverLoop, 0.8f },
        { GameSound.GaugeSwingLoop, 1.2f },
        { GameSound.Jump, 0.4f },
        { GameSound.Landing, 0.35f },
        { GameSound.CountUpLoop, 0.48f },
        { GameSound.CoinFlight, 0.7f },
        { GameSound.LevelUp, 1.3f },
        { GameSound.HomeMusic, 16 * 60f / 96f },
        { GameSound.Refused, 0.32f },
    };

    [Fact]
    public void EverySoundOfTheGameIsInTheBank() =>
        Assert.Equal(Enum.GetValues<GameSound>().Order(), Bank.Clips.Keys.Order());

    [Theory]
    [MemberData(nameof(Lengths))]
    public void EachSoundIsAudibleUnclippedAndOfItsLength(GameSound sound, float seconds)
    {
        var clip = Bank[sound];
        Assert.Equal(seconds, clip.Length, 2);
        Assert.InRange(clip.Peak, 0.2f, 1f);
        Assert.True(clip.Rms > 0.02f, $"{sound} is nearly silent (RMS {clip.Rms})");
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void OneShotsEndInSilenceAndLoopsRunOnWithoutAJump(GameSound sound, float seconds)
    {
        // The length is not needed here; it comes along because both theories share one table.
        _ = seconds;
        var s = Bank[sound].Samples;
        if (!SoundBank.IsLoop(sound))
        {
            Assert.True(MathF.Abs(s[^1]) < 0.01f, $"{sound} ends at {s[^1]}");
            return;
        }
        // The step from the last sample to the first is no larger than the clip's own steps get.
        var steps = Enumerable.Range(1, s.Length - 1).Select(i => MathF.Abs(s[i] - s[i - 1])).Order().ToArray();
        // The 99.9th percentile, so a few extreme steps cannot hide a click. With 8000 samples
        // there are 7999 steps, the index is 7991, and the seven largest are passed over.
        var usual = steps[(int)(steps.Length * 0.999)];
        Assert.True(MathF.Abs(s[0] - s[^1]) <= usual, $"{sound} jumps {MathF.Abs(s[0] - s[^1])} at its loop point (steps up to {usual})");
    }

    [Fact]
    public void TheBankIsTheSameEveryTime()
    {
        var again = SoundBank.Generate();
        foreach (var sound in Enum.GetValues<GameSound>()) Assert.Equal(Bank[sound].Samples, again[sound].Samples);
    }

    [Fact]
    public void AClipBecomesA16BitMonoWaveFile()
    {
        var clip = new AudioClip("test", 8000, [0f, 0.5f, -0.5f, 1f, -1f]);
        var wav = clip.ToWav();
        // A header of 44 bytes, then five samples of two bytes each.
        Assert.Equal(44 + 10, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(8000, BitConverter.ToInt32(wav, 24));
        Assert.Equal((short)16, BitConverter.ToInt16(wav, 34));
        // Full scale is 32767 both ways, so -1 gives -32767, and 0.5 * 32767 = 16383.5 rounds away
        // from zero to 16384.
        Assert.Equal([0, 16384, -16384, 32767, -32767], Enumerable.Range(0, 5).Select(i => (int)BitConverter.ToInt16(wav, 44 + 2 * i)));
    }
}
