/*
 * Checks synthesized sounds and music by reading their bytes and samples directly. The theories
 * take their cases from the SoundName and TrackName enums, sounds being examined as WAV files and
 * tracks as float arrays. The remaining facts cover uniqueness, repeatability, undefined names and
 * the conversion of samples to 16-bit values.
 */
using System.Buffers.Binary;
using GulpCity.Desktop.Audio;
using GulpCity.Platform.Audio;

namespace GulpCity.Desktop.Tests;

public class SoundSynthTests
{
    // Every name the game can play: a name added without its sound fails here.
    public static TheoryData<SoundName> Names() => new(Enum.GetValues<SoundName>());

    [Theory]
    [MemberData(nameof(Names))]
    public void Wav_IsAWellFormedPcmFile_ThatIsAudibleAndUnclipped(SoundName name)
    {
        byte[] wav = SoundSynth.Wav(name);
        var s = wav.AsSpan();
        Assert.True(s[..4].SequenceEqual("RIFF"u8) && s[8..12].SequenceEqual("WAVE"u8) && s[36..40].SequenceEqual("data"u8));
        // A RIFF size field leaves out its own four bytes and the four-byte tag before it, hence
        // 8; the data size leaves out the 44-byte header.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        int data = BinaryPrimitives.ReadInt32LittleEndian(s[40..]);
        Assert.Equal(wav.Length - 44, data);
        // The field at offset 28 is bytes per second, which for 16-bit mono is two per sample.
        Assert.Equal(SoundSynth.SampleRate * 2, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));

        int peak = 0;
        // Widening to int first matters: Math.Abs on a short of -32768 throws an overflow.
        for (int i = 44; i < wav.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(s[i..])));
        Assert.InRange(peak, short.MaxValue / 8, short.MaxValue);
        Assert.InRange(data / 2.0 / SoundSynth.SampleRate, 0.02, 2.0);
    }

    public static TheoryData<TrackName> Tracks() => new(Enum.GetValues<TrackName>());

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Track_IsALoopOfSeveralSeconds_Audible_Unclipped_AndWithoutASeam(TrackName name)
    {
        float[] t = SoundSynth.Track(name);
        Assert.InRange(t.Length / (double)SoundSynth.SampleRate, 4.0, 30.0);
        float peak = t.Max(MathF.Abs);
        Assert.InRange(peak, 0.2f, 1f);
        // Where the end runs into the start the wave moves no more than it does anywhere inside the loop.
        float steepest = 0;
        for (int i = 1; i < t.Length; i++) steepest = MathF.Max(steepest, MathF.Abs(t[i] - t[i - 1]));
        // A loop plays its first sample right after its last, so a jump there larger than the
        // steepest step inside would be heard as a click.
        Assert.True(MathF.Abs(t[0] - t[^1]) <= steepest, $"seam step {MathF.Abs(t[0] - t[^1])} above {steepest}");
        Assert.Equal(t, SoundSynth.Track(name));
        Assert.NotEqual(SoundSynth.Track(TrackName.Menu), SoundSynth.Track(TrackName.Match));
    }

    [Fact]
    public void Samples_AreOwnedByEachName_RefuseAnUndefinedOne_AndRepeatExactly()
    {
        // Arrays compare by reference in Distinct, so the bytes are turned into strings to compare
        // by content.
        Assert.Equal(Enum.GetValues<SoundName>().Length, Enum.GetValues<SoundName>().Select(n => Convert.ToBase64String(SoundSynth.Wav(n))).Distinct().Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Samples((SoundName)999));
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Track((TrackName)999));
        Assert.Equal(SoundSynth.Wav(SoundName.Blast), SoundSynth.Wav(SoundName.Blast));
    }

    [Fact]
    public void ToWav_ClipsOutOfRangeAndNonFiniteSamples()
    {
        byte[] wav = SoundSynth.ToWav([2f, -2f, float.NaN]);
        Assert.Equal(short.MaxValue, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44)));
        // The negative limit is -32767, not short.MinValue, so clipping is symmetric; NaN becomes
        // silence.
        Assert.Equal(-short.MaxValue, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(46)));
        Assert.Equal(0, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(48)));
    }
}
