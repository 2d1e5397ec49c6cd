/*
 * Exercises sound effects, music and volume settings against a device that makes no sound but
 * advances its voices with the stepped frame time. Tests create a component, play a generated
 * tone, step the world by known amounts and compare the device's voice count or the music position
 * with the elapsed time. The constructor gives the settings a private folder and puts the device
 * into this world's audio system, which must happen before anything plays. The last tests cover
 * the parsing of sound files.
 */
using Engine;

namespace GameHost.Engine.Tests.Audio;

/// <summary>Sound effects, music and the stored volumes, on the silent device that keeps time.</summary>
[Collection(SerialCollection.Name)]
public class AudioTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly NullAudioDevice _device = new();

    public AudioTests()
    {
        // xUnit builds the class anew for each test, so the fresh name keeps volumes stored by one
        // test out of the next.
        PrivateDataFolder.Use($"audio-tests-{Guid.NewGuid():N}");
        AudioSystem.Of(_world.Loop).Device = _device;
    }

    public void Dispose()
    {
        PlayerPrefs.DeleteAll();
        _world.Dispose();
    }

    /// <summary>
    /// The tone is encoded and then parsed back, so clips here pass through the same reader as real
    /// files; the name only labels the clip.
    /// </summary>
    private static AudioClip Tone(float seconds) => AudioClip.FromFile(AudioClip.EncodeTone(seconds), "tone.wav");

    private static T Add<T>() where T : Component => new GameObject("audio").AddComponent<T>();

    [Fact]
    public void TwoSoundsOverlapAndEachEndsAfterItsLength()
    {
        var source = Add<AudioSource>();
        source.clip = Tone(0.5f);
        source.Play();
        // 0.3 s pass, so 0.2 s of the first clip are left when the one-shot starts and both voices
        // play at once.
        _world.Step(6, 0.05f);
        source.PlayOneShot(Tone(1f));
        Assert.Equal(2, _device.PlayingVoiceCount);

        _world.Step(5, 0.05f); // 0.55 s: the first has ended, the one-shot goes on
        Assert.False(source.isPlaying);
        Assert.Equal(1, _device.PlayingVoiceCount);
        _world.Step(16, 0.05f); // the one-shot's second is over
        Assert.Equal(0, _device.PlayingVoiceCount);
    }

    [Fact]
    public void ASoundAfterAStoppedOneStartsFreshAndASteadyOneShotAllocatesNothing()
    {
        var source = Add<AudioSource>();
        source.clip = Tone(0.2f);
        source.loop = true;
        source.Play();
        _world.Step(3, 0.05f);
        source.Pause();
        source.Stop(); // its voice ended paused, looping and 0.15 s in
        var shot = Tone(0.3f);
        source.PlayOneShot(shot);
        // One voice, not two: the stopped one is gone although it was paused and looping. The
        // counts that follow show that the new voice inherits neither its loop flag, nor its
        // pause, nor its position.
        Assert.Equal(1, _device.PlayingVoiceCount);
        _world.Step(5, 0.05f); // 0.25 s of its own 0.3 s
        Assert.Equal(1, _device.PlayingVoiceCount);
        _world.Step(2, 0.05f);
        Assert.Equal(0, _device.PlayingVoiceCount);

        // Measured on the second play of the same clip, when whatever the first play had to set up
        // exists already. Seven steps are 0.35 s, so the measured span includes the end of the 0.3
        // s voice as well as its start.
        var before = GC.GetAllocatedBytesForCurrentThread();
        source.PlayOneShot(shot);
        _world.Step(7, 0.05f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ALoopedSoundKeepsPlayingUntilStoppedAndPitchShortensIt()
    {
        var source = Add<AudioSource>();
        source.clip = Tone(0.2f);
        source.loop = true;
        source.Play();
        // 1.5 s, more than seven times the clip's length.
        _world.Step(30, 0.05f);
        Assert.True(source.isPlaying);
        source.Stop();
        Assert.False(source.isPlaying);

        source.loop = false;
        source.pitch = 2f;
        source.Play();
        // 0.05 s at pitch 2 uses up 0.1 s of the clip, half of it.
        _world.Step(1, 0.05f);
        Assert.True(source.isPlaying);
        _world.Step(1, 0.06f); // 0.11 s at double speed covers the 0.2 s clip
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void MusicAdvancesPausesSeeksAndWrapsWhenLooped()
    {
        var music = Add<MusicPlayer>();
        music.clip = Tone(1f);
        music.Play();
        _world.Step(10, 0.05f);
        Assert.Equal(0.5f, music.time, 3);

        music.Pause();
        // The same ten steps that moved the position to 0.5 s must leave it there while paused.
        _world.Step(10, 0.05f);
        Assert.Equal(0.5f, music.time, 3);
        Assert.False(music.isPlaying);
        music.Resume();
        _world.Step(8, 0.05f);
        Assert.Equal(0.9f, music.time, 3);
        // 0.9 s plus 0.2 s is 1.1 s, which wraps to 0.1 s in the 1 s clip. The loop flag was not
        // set here, so music loops by default.
        _world.Step(4, 0.05f); // past the end: starts over
        Assert.True(music.isPlaying);
        Assert.Equal(0.1f, music.time, 3);

        music.Seek(0.75f);
        Assert.Equal(0.75f, music.time, 3);
        music.loop = false;
        // 0.75 s plus 0.3 s passes the end, and with looping off the music stops instead of
        // wrapping.
        _world.Step(6, 0.05f);
        Assert.False(music.isPlaying);
        music.Play();
        music.Stop();
        Assert.Equal(0f, music.time);
    }

    [Fact]
    public void LevelsThatAreNotNumbersTakeTheirDefaultsAndTheRestAreKeptInRange()
    {
        var source = Add<AudioSource>();
        var music = Add<MusicPlayer>();

        // NaN passes through ordinary range comparisons, so it needs its own rule: volume and
        // pitch fall back to 1, pan to the centre at 0. Out-of-range numbers go to the nearest
        // limit instead, 3 to 1 and -7 to -1.
        source.volume = float.NaN;
        source.pitch = float.NaN;
        source.panStereo = float.NaN;
        music.volume = 3f;
        music.panStereo = -7f;

        Assert.Equal((1f, 1f, 0f), (source.volume, source.pitch, source.panStereo));
        Assert.Equal((1f, -1f), (music.volume, music.panStereo));
    }

    [Fact]
    public void GroupVolumesAreStoredAndApplyToWhatIsPlaying()
    {
        var source = Add<AudioSource>();
        source.clip = Tone(5f);
        source.volume = 0.5f;
        source.Play();
        var music = Add<MusicPlayer>();
        music.clip = Tone(5f);
        music.Play();

        AudioSettings.effectsVolume = 0.5f;
        AudioSettings.musicVolume = 2f; // kept to 1
        AudioSettings.masterVolume = 0.25f;

        // Source volume 0.5 times effects volume 0.5 gives 0.25. The master volume is handed to
        // the device separately; were it multiplied in here, the voice would be at 0.0625. The
        // group volumes are set after both sounds started, so they must reach voices already
        // playing.
        Assert.Equal(0.25f, _device.VoiceVolume(1), 3);
        Assert.Equal(1f, _device.MusicVolume(2), 3);
        Assert.Equal(0.25f, _device.MasterVolume);
        Assert.Equal(0.5f, PlayerPrefs.GetFloat(AudioSettings.EffectsKey));
        // Unlike a component's level, a group volume refuses NaN with an exception.
        Assert.Throws<ArgumentException>(() => AudioSettings.masterVolume = float.NaN);
    }

    [Fact]
    public void PlayingWithoutAClipNamesTheFixAndDestroyingStopsTheSound()
    {
        var source = Add<AudioSource>();
        var error = Assert.Throws<InvalidOperationException>(source.Play);
        Assert.Contains("set its clip", error.Message);

        source.clip = Tone(5f);
        source.Play();
        GameObject.Destroy(source.gameObject);
        // Destruction takes effect within a step, so the voice count is read only after one.
        _world.Step();
        Assert.Equal(0, _device.PlayingVoiceCount);
    }

    /// <summary>
    /// The rows get one stage further each: bytes with no known marker, RIFF and WAVE markers with
    /// no chunks behind them, and an Ogg marker with no Vorbis data. The message must name the file
    /// as well as the reason.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not a WAV or Ogg")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "without a usable format")]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "without Vorbis")]
    public void ABrokenSoundFileFailsWithItsName(byte[] bytes, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.FromFile(bytes, "sfx/bad.wav"));
        Assert.Contains("sfx/bad.wav", error.Message);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void AWavFilesLengthComesFromItsHeader()
    {
        var clip = Tone(1.5f);
        Assert.Equal((22050, 1), (clip.frequency, clip.channels));
        Assert.Equal(1.5f, clip.length, 3);
    }
}
