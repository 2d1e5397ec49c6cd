/*
 * Runs Lua scripts that play audio and build UI controls, then checks the effects from C#. A null
 * audio device stands in for real output and counts the playing voices, while stored settings go
 * to a data folder unique to the test. Scripts run as separate chunks, so anything a later chunk
 * needs, such as music, has to be a global.
 */
using Engine;

namespace GameHost.Host.Tests.Bridge;

/// <summary>Sound and the richer UI driven from Lua, as the docs' examples use them.</summary>
[Collection(EngineStatics.Name)]
public sealed class AudioAndUIScriptTests : IDisposable
{
    private readonly ScriptFixture _w = new();
    private readonly NullAudioDevice _device = new();

    public AudioAndUIScriptTests()
    {
        // The unique folder keeps stored volumes from leaking between runs; Dispose deletes the
        // settings again.
        PrivateDataFolder.Use("GameHostAudioUITest-" + Guid.NewGuid().ToString("N"));
        AudioSystem.Of(_w.Loop).Device = _device;
    }

    public void Dispose()
    {
        PlayerPrefs.DeleteAll();
        _w.Dispose();
    }

    [Fact]
    public void ScriptsPlaySoundsAndMusicAndSetTheStoredVolumes()
    {
        _w.Run("""
            local E = Host.Engine
            local tone = E.AudioClip.FromFile(E.AudioClip.EncodeTone(0.5, 440, 22050), "tone.wav")
            local sfx = E.GameObject("sfx"):AddComponent(E.AudioSource)
            sfx.clip = tone
            sfx:Play()
            sfx:PlayOneShot(tone, 0.5)
            music = E.GameObject("music"):AddComponent(E.MusicPlayer)
            music.clip = tone
            music:Play()
            E.AudioSettings.musicVolume = 0.5
            """);
        // Play and PlayOneShot each take a voice; the music player is not counted among them.
        Assert.Equal(2, _device.PlayingVoiceCount);
        _w.Step(40); // two thirds of a second: the sounds are over, the looped music started again
        // Forty frames are about 0.67 seconds. The tone lasts 0.5, so the looped music stands near
        // 0.17.
        var r = _w.Run("return music.isPlaying, music.time < 0.5, Host.Engine.AudioSettings.musicVolume, Host.Engine.PlayerPrefs.GetFloat('audio.music')");
        Assert.Equal(new object?[] { true, true, 0.5, 0.5 }, r);
        Assert.Equal(0, _device.PlayingVoiceCount);
    }

    /// <summary>
    /// Callbacks run during the assignment, as the same chunk already returns their text. Whole
    /// numbers turn 3.6 into 4, the Name content type capitalises each word and the limit of 8 cuts
    /// "Ann Marie" to "Ann Mari", and a fill of 1.5 is clamped to 1.
    /// </summary>
    [Fact]
    public void ScriptsBuildControlsAndHearTheirCallbacks()
    {
        var r = _w.Run("""
            local E = Host.Engine
            local seen = {}
            local canvas = E.GameObject("canvas"):AddComponent(E.Canvas)
            local slider = E.GameObject("slider"):AddComponent(E.Slider)
            slider.maxValue = 10
            slider.wholeNumbers = true
            slider:AddListener(function(v) seen[#seen + 1] = "slider " .. v end)
            slider.value = 3.6
            local toggle = E.GameObject("toggle"):AddComponent(E.Toggle)
            toggle:AddListener(function(on) seen[#seen + 1] = "toggle " .. tostring(on) end)
            toggle.isOn = false
            local field = E.GameObject("name"):AddComponent(E.InputField)
            field.contentType = E.ContentType.Name
            field.characterLimit = 8
            field:AddListener(function(text) seen[#seen + 1] = "field " .. text end)
            field.text = "ann marie"
            local image = E.GameObject("bar"):AddComponent(E.Image)
            image.type = E.ImageType.Filled
            image.fillMethod = E.FillMethod.Horizontal
            image.fillAmount = 1.5
            local fitter = E.GameObject("list"):AddComponent(E.ContentSizeFitter)
            fitter.verticalFit = E.ContentFitMode.PreferredSize
            return table.concat(seen, ", "), image.fillAmount, fitter.verticalFit == E.ContentFitMode.PreferredSize
            """);
        Assert.Equal("slider 4.0, toggle false, field Ann Mari", r[0]);
        Assert.Equal(1.0, r[1]);
        Assert.Equal(true, r[2]);
    }
}
