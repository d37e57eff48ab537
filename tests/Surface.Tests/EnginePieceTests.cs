/*
 * Tests separate pieces of the engine: PNG decoding into textures, content packages, particle
 * effects, sound players and mixer groups. Decoding and the mixer work on plain objects, while
 * tests that need scenes, frames or the log open a HeadlessEngine. That class starts the engine
 * through static calls and shuts it down in Dispose, so it belongs in a using statement. Time
 * moves only when a test steps it, which makes the durations exact.
 */
using System.Text;
using Engine;

namespace SurfaceTests;

/// <summary>The engine started headless on a manual clock in a temporary folder, with its log recorded.</summary>
sealed class HeadlessEngine : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "surface-engine-" + Guid.NewGuid().ToString("N"));
    public readonly List<string> Errors = new();

    public HeadlessEngine()
    {
        GameLoop.Start(new EngineOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = Path.Combine(root, "persistent"),
            PackagedAssetsPath = Path.Combine(root, "packaged"),
            LogFileName = null,
            LogToConsole = false,
        });
        // The handler is attached after the engine has started, so errors logged during the start
        // are not in the list.
        Log.LineWritten += OnLine;
    }

    void OnLine(LogLevel level, string text) { if (level == LogLevel.Error) Errors.Add(text); }

    /// <summary>Runs frames of 0.02 s until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(double seconds) { for (var t = 0.0; t < seconds - 1e-9; t += 0.02) GameLoop.Step(0.02); }

    public void Dispose()
    {
        // Detaching comes first, so lines written during shutdown are not recorded and the static
        // event does not keep this object alive.
        Log.LineWritten -= OnLine;
        GameLoop.Shutdown();
        // A folder that is missing or still in use raises an IOException, which must not fail a
        // test that has otherwise passed.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}

public class ImageDecodingTests
{
    // 6 x 6 pixels from few channel values: every filter meets non-zero neighbours, and Paeth meets ties.
    const int Side = 6;
    /// <summary>
    /// The formula spreads the channels over seven values, 0 to 240 in steps of 40. For i = 5 it
    /// gives (125 + 35) / 3 = 53, 53 % 7 = 4, and 4 * 40 = 160.
    /// </summary>
    static readonly byte[] Pixels = Enumerable.Range(0, Side * Side * 4).Select(i => (byte)((i * i * i + i * 7) / 3 % 7 * 40)).ToArray();

    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)]
    public void Png_rows_of_each_filter_decode_to_their_pixels(byte filter)
    {
        // The texture starts at 1 x 1, so the size check below proves that decoding resizes it to
        // the image.
        var texture = new Texture2D(1, 1);
        Assert.True(ImageDecoding.DecodeInto(texture, TestPng.Rgba(Side, Side, Pixels, [filter])));
        Assert.Equal((Side, Side), (texture.Width, texture.Height));
        Assert.Equal(Pixels, texture.RawRgba());
    }

    [Fact]
    public void Palette_png_takes_colours_and_transparency_from_its_tables()
    {
        // Two RGB entries, but an alpha for entry 0 only. The pixel indices are 1 and 0, so the
        // first pixel is 200, 100, 50 with the default alpha 255, and the second is 10, 20, 30
        // with alpha 0.
        byte[] palette = [10, 20, 30, 200, 100, 50];
        var png = TestPng.Palette(2, 1, [1, 0], palette, alphas: [0]);
        var texture = new Texture2D(1, 1);
        Assert.True(ImageDecoding.DecodeInto(texture, png));
        Assert.Equal(new byte[] { 200, 100, 50, 255, 10, 20, 30, 0 }, texture.RawRgba());
    }

    [Fact]
    public void Unreadable_bytes_leave_the_texture_as_it_was()
    {
        var texture = new Texture2D(2, 2);
        texture.Fill(Color.red);
        var png = TestPng.Rgba(Side, Side, Pixels, [4]);
        // The three cases are bytes that are no PNG, a PNG with its last 20 bytes cut off, and no
        // bytes at all. The cut one still begins correctly, so the decoder must not touch the
        // texture before it knows that the whole image can be read.
        foreach (var bad in new[] { Encoding.UTF8.GetBytes("plain text"), png[..(png.Length - 20)], Array.Empty<byte>() })
            Assert.False(ImageDecoding.DecodeInto(texture, bad));
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal((Color32)Color.red, texture.GetPixels32()[3]);
    }
}

public class ContentPackageTests
{
    [Fact]
    public void Package_scenes_load_by_name_and_assets_outlive_an_unload_that_keeps_them()
    {
        using var engine = new HeadlessEngine();
        // The scene becomes loadable under its file name without folder and extension. The text
        // begins with a byte order mark, which must not show up in the asset's Text.
        var package = ContentPackage.FromBytes(TestPackage.Zip(
            ("scenes/Shop.json", """{ "objects": [ { "name": "Counter", "children": [ { "name": "Till" } ] } ] }"""),
            ("Texts/Hello.TXT", "\uFEFFhi")), "shop");
        Assert.NotNull(package);

        var shop = Scenes.Load("Shop");
        Assert.Equal("Counter", Assert.Single(shop!.RootObjects).Name);
        Assert.NotNull(SceneObject.Find("Counter/Till"));

        var text = package.LoadAsset("texts/hello.txt");   // names ignore case
        Assert.Equal("hi", text!.Text);
        package.Unload(destroyLoadedAssets: false);
        // The asset itself is used as a condition, which holds as long as it has not been
        // destroyed. Unloading without destroying ends further loads from the package but keeps
        // what was already handed out.
        Assert.True(text);
        Assert.False(package.IsLoaded);
        Assert.Null(package.LoadAsset("texts/hello.txt"));
    }

    [Fact]
    public void Bytes_that_are_no_package_give_none_and_an_error_line()
    {
        using var engine = new HeadlessEngine();
        // Bytes that are no zip give null and a log line with the given name, not an exception, so
        // a caller has to check the result.
        Assert.Null(ContentPackage.FromBytes(Encoding.UTF8.GetBytes("not a zip"), "broken"));
        Assert.Contains(engine.Errors, e => e.Contains("'broken' could not be read"));
    }
}

public class ParticleAndSoundTests
{
    [Theory]
    // rate, lifetime, duration, looping, seconds run, emitting after, live after
    [InlineData(10f, 0.3f, 0.5f, false, 0.6, false, true)]   // emission over, the last particles still alive
    [InlineData(10f, 0.3f, 0.5f, false, 1.0, false, false)]  // all particles gone
    [InlineData(10f, 0.3f, 0.5f, true, 1.0, true, true)]     // a looping effect goes on
    public void Particle_effect_emits_for_its_duration_and_lives_until_its_last_particle(float rate, float lifetime, float duration, bool looping, double seconds, bool emitting, bool alive)
    {
        using var engine = new HeadlessEngine();
        var effect = new SceneObject("Sparks").AddComponent<ParticleEffect>();
        (effect.rate, effect.lifetime, effect.duration, effect.looping) = (rate, lifetime, duration, looping);
        engine.Run(seconds);
        // Emission and life end at different times: the effect stops emitting at 0.5 s, but a
        // particle born just before that lives on for 0.3 s, until about 0.8 s.
        Assert.Equal((emitting, alive), (effect.IsEmitting, effect.HasLiveParticles));
        // At most rate * lifetime particles overlap, here 10 * 0.3 = 3, and one more is allowed
        // for frame edges.
        Assert.InRange(effect.ParticleCount, 0, (int)(rate * lifetime) + 1);
    }

    [Theory]
    // clip length, pitch, looping, seconds run, sounding after
    [InlineData(1f, 1f, false, 0.9, true)]
    [InlineData(1f, 1f, false, 1.1, false)]
    [InlineData(1f, 2f, false, 0.6, false)]   // twice as fast: over after half a second
    [InlineData(1f, -2f, false, 0.4, true)]
    [InlineData(1f, 1f, true, 3.1, true)]
    public void Sound_player_sounds_for_the_clip_length_over_its_pitch(float length, float pitch, bool loop, double seconds, bool sounding)
    {
        using var engine = new HeadlessEngine();
        var player = new SceneObject("Speaker").AddComponent<SoundPlayer>();
        (player.clip, player.Pitch, player.loop, player.playOnStart) = (new SoundClip("beep", length), pitch, loop, true);
        // A step of zero runs the start without using up any of the clip, so the seconds below
        // count from its beginning.
        GameLoop.Step(0);   // the start moment: it begins to play
        Assert.True(player.IsSounding);
        engine.Run(seconds);
        // Only the size of the pitch matters for the length: at -2 a one second clip lasts 0.5 s
        // and still sounds at 0.4 s.
        Assert.Equal(sounding, player.IsSounding);
    }

    [Fact]
    public void Mixer_groups_are_found_by_name_and_parameters_only_once_set()
    {
        var mixer = new SoundMixer("Main");
        var music = mixer.AddGroup("Music");
        // Adding a name that exists returns the existing group, so the list below has "Music"
        // once, after the "Master" group that the mixer brings itself.
        Assert.Same(music, mixer.AddGroup("Music"));
        Assert.Same(music, mixer.FindGroup("Music"));
        Assert.Equal(["Master", "Music"], mixer.Groups.Select(g => g.Name));
        Assert.False(mixer.TryGetParameter("Volume", out _));
        mixer.SetParameter("Volume", -6f);
        Assert.True(mixer.TryGetParameter("Volume", out var v));
        Assert.Equal(-6f, v);
    }
}
