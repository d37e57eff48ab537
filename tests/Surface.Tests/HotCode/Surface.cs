// Hot-fix code that uses the exposed host surface, one method per group. Compiled by the tests and run
// twice on the same fixture, interpreted and as a normal assembly; each method returns a text summary of
// what it saw (or a task of one), so the two runs can be compared. Summaries name files, never full paths.
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;
using System.Xml;
using Engine;
using Packages.Gestures;
using Pravek.Json.HostILFun;

namespace HotSurface
{
    /// <summary>
    /// Host passes one instance to ILLink.AddComponent and then reads only the returned links, so
    /// the type needs no members.
    /// </summary>
    public class Linked { }

    /// <summary>
    /// Declared here so that Collections can build lists and dictionaries whose type argument is a
    /// hot-fix type rather than a host one.
    /// </summary>
    public class Item
    {
        public string name;
        public Item(string name) { this.name = name; }
        /// <summary>
        /// Collections concatenates an Item straight into its summary, so this override decides the
        /// text there: the item named y prints as "Item(y)".
        /// </summary>
        public override string ToString() => "Item(" + name + ")";
    }

    /// <summary>
    /// The public groups share one shape: they take the fixture folder, even where they do not read
    /// it, and return a string or a Task of string. A summary is a list of "label:value,value"
    /// fragments joined with semicolons. Values that vary by machine or moment are mostly cut down
    /// to a comparison or a length, because raw text has to match between runs.
    /// </summary>
    public static class Groups
    {
        /// <summary>
        /// Prints at most three decimals, so 1/3 becomes "0.333" and 2 stays "2". The invariant
        /// culture keeps the decimal mark a point; a comma would look like the separator between
        /// values.
        /// </summary>
        static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        static string V(Vector3 v) => "(" + F(v.x) + "," + F(v.y) + "," + F(v.z) + ")";
        static string V(Vector2 v) => "(" + F(v.x) + "," + F(v.y) + ")";

        // One frame: the continuation runs from the engine's main-thread queue on the next frame.
        static async Task NextFrame() => await Task.Yield();

        /// <summary>
        /// Everything up to the request runs without a pause, so no other main-thread work gets in
        /// while ILRoot.inst is null.
        /// </summary>
        public static async Task<string> Host(string folder)
        {
            var s = new List<string>();
            // Kept so the static can be put back after it is set to null; code that later reads
            // ILRoot.inst would otherwise find nothing.
            var root = ILRoot.inst;
            s.Add("root:" + (root != null));
            ILRoot.inst = null;
            s.Add("cleared:" + (ILRoot.inst == null));
            ILRoot.inst = root;
            s.Add("restored:" + (ILRoot.inst == root));

            var splash = SplashADSample.inst;
            var retries = 0;
            // The second argument makes a hot-fix lambda cross into a host delegate type.
            // Visibility and text are then read back through the widget itself.
            splash.ShowNetworkError("offline", () => retries++);
            s.Add("shown:" + splash.uiWorkerror.Owner.ActiveSelf + ":" + splash.uiWorkerror.txt.Text);
            splash.HideNetworkError();
            s.Add("hidden:" + !splash.uiWorkerror.Owner.ActiveSelf);
            splash.SplashFinish();
            s.Add("finish:" + splash.FinishState);
            s.Add("res:" + globalData.resUrl.StartsWith("http"));

            var holder = new SceneObject("Linked");
            // New array elements hold the enum's zero value, so the first prints as that member's
            // name, if it has one, and the cast prints 0.
            var kinds = new LinkType[2];
            s.Add("default:" + kinds[0] + "," + (int)kinds[1]);
            // Indexing links[0] needs at least one link to come back. Comparing it with
            // GetComponent shows whether the returned object is the one attached to holder.
            var links = ILLink.AddComponent(new Linked(), holder, kinds);
            s.Add("links:" + links.Count + ":" + links[0].GetType().Name + ":" + (holder.GetComponent<ILLink>() == links[0]));

            var data = holder.AddComponent<ILSerializationData>();
            data.dict["me"] = holder;
            s.Add("dict:" + data.dict.Count + ":" + (data.dict["me"] == holder));
            holder.AddComponent<ILPoolEnumerator>();
            // Static fields belong to each closed generic type, so this reads the inst of the base
            // closed over ILPoolEnumerator, not one shared by other enumerators.
            s.Add("pool:" + (ILEnumeratorBase<ILPoolEnumerator>.inst != null));

            var request = WebRequest.Get(Path.Combine(folder, "hello.txt"));
            // Text is read only after the await, when the request has finished.
            await request.Send();
            s.Add("awaited:" + request.IsDone + ":" + request.Text);
            return string.Join(";", s);
        }

        public static string Logging(string folder)
        {
            var s = new List<string>();
            Log.Info("info from hot-fix code");
            Log.Error("error from hot-fix code");
            // The first two paths are cut to their last part and the third to a non-empty test,
            // which keeps machine-specific folders out of the summary.
            s.Add("paths:" + Path.GetFileName(Platform.PersistentDataPath) + "," + Path.GetFileName(Platform.PackagedAssetsPath) + "," + (Platform.DataPath.Length > 0));
            s.Add("platform:" + Platform.Name);
            Application.TargetFrameRate = 30;
            s.Add("fps:" + Application.TargetFrameRate);
            Application.OpenUrl("https://example.invalid/help");
            GameTime.TimeScale = 0.5f;
            s.Add("time:" + F(GameTime.Time) + "," + F(GameTime.RealTimeSinceStart) + "," + F(GameTime.DeltaTime) + "," + F(GameTime.TimeScale));
            // The scale is global state, so it goes back to 1 once the summary has recorded 0.5.
            GameTime.TimeScale = 1f;
            // This answer depends on what the settings store holds on entry, so the runs agree
            // only if they start from the same store. The second check follows the write.
            s.Add("key:" + StoredSettings.HasKey("hot.key"));
            StoredSettings.SetString("hot.key", "value");
            s.Add("key:" + StoredSettings.HasKey("hot.key"));
            Application.QualityLevel = 4;
            s.Add("quality:" + Application.QualityLevel);
            // Hardware facts become range tests. The frequency may be zero and still pass, while
            // the processor count must be above zero.
            s.Add("cpu:" + (DeviceInfo.ProcessorCount > 0) + "," + (DeviceInfo.ProcessorType.Length > 0) + "," + (DeviceInfo.ProcessorFrequencyMHz >= 0));
            // Texture size and the power-of-two flag are printed as they are, so both runs must
            // use the same device.
            s.Add("gpu:" + (DeviceInfo.GraphicsDeviceName.Length > 0) + "," + (DeviceInfo.GraphicsMemoryMB >= 0) + "," + (DeviceInfo.ShaderLevel >= 0) + "," + DeviceInfo.LargestTextureSize + "," + DeviceInfo.SupportsNonPowerOfTwoTextures);
            s.Add("system:" + (DeviceInfo.OperatingSystem.Length > 0) + "," + (DeviceInfo.SystemMemoryMB > 0));
            return string.Join(";", s);
        }

        /// <summary>
        /// Completes only once Send has finished, so callers can read the outcome at once. Success
        /// is not checked here: callers look at IsSuccess, as Tasks does for missing.txt.
        /// </summary>
        static async Task<WebRequest> Fetch(string path)
        {
            var request = WebRequest.Get(path);
            await request.Send();
            return request;
        }

        /// <summary>
        /// Covers two ways of waiting for a request: awaiting it through Fetch, and holding the
        /// operation while polling IsDone frame by frame.
        /// </summary>
        public static async Task<string> Web(string folder)
        {
            var s = new List<string>();
            var ok = await Fetch(Path.Combine(folder, "hello.txt"));
            // A null string would vanish in concatenation, so a missing error is written as "none"
            // to keep the field visible.
            s.Add("ok:" + ok.Result + "," + ok.IsSuccess + "," + (ok.Error ?? "none") + "," + ok.Bytes.Length + "," + ok.Text);
            // Disposed only after result, bytes and text have been copied into the summary.
            ok.Dispose();
            var request = WebRequest.Get(Path.Combine(folder, "missing.txt"));
            // The operation is kept instead of awaited. The loop gives up the thread on each pass,
            // so the engine can go on producing frames while the request runs.
            var op = request.Send();
            while (!op.IsDone) await NextFrame();
            // Only the start of the message is tested, so a path in the rest of it cannot reach
            // the summary.
            s.Add("missing:" + request.Result + "," + (op.Request == request) + "," + request.Error.StartsWith("Cannot find file"));
            request.Dispose();
            return string.Join(";", s);
        }

        public static async Task<string> Content(string folder)
        {
            var s = new List<string>();
            var package = ContentPackage.FromBytes(File.ReadAllBytes(Path.Combine(folder, "content.zip")));
            s.Add("assets:" + string.Join(",", package.AssetNames));
            s.Add("scenes:" + string.Join(",", package.ScenePaths));
            var greeting = package.LoadAsset("texts/greeting.txt");
            s.Add("asset:" + greeting.Text);
            // The load has to finish before FindByName, since the result is used straight away.
            await Scenes.LoadInBackground("Arena", SceneLoadMode.Additive);
            var arena = Scenes.FindByName("Arena");
            // The null test is only reported and guards nothing: the same expression reads
            // RootObjects[0], so the scene must exist and have at least one root object.
            s.Add("arena:" + (arena != null) + "," + Scenes.SetActive(arena) + "," + (Scenes.Active == arena) + "," + arena.RootObjects[0].Name);
            package.Unload(true);
            // The variable still holds its reference after the unload, so the bool conversion is
            // what reports whether the engine regards the asset as alive. The second value shows
            // what the unloaded package returns for the same name.
            s.Add("unloaded:" + (bool)greeting + "," + (package.LoadAsset("texts/greeting.txt") == null));
            return string.Join(";", s);
        }

        /// <summary>
        /// An iterator body does not start until the runner first advances it. The list belongs to
        /// the caller, which watches its count to follow progress.
        /// </summary>
        static IEnumerator Ticks(List<int> into, int count)
        {
            for (var i = 0; i < count; i++)
            {
                // The wait comes before the append, so the first entry is the frame on which the
                // routine resumed, not the one on which it started.
                yield return new WaitSeconds(0.05f);
                into.Add(GameTime.FrameCount);
            }
        }

        public static async Task<string> SceneObjects(string folder)
        {
            var s = new List<string>();
            var a = new SceneObject("Alpha");
            var b = new SceneObject("Beta");
            // Parenting comes first because the path lookup "Alpha/Beta", the child camera search
            // and the pose checks below all rely on it.
            b.Transform.SetParent(a.Transform);
            s.Add("find:" + (SceneObject.Find("Beta") == b) + "," + (SceneObject.Find("Alpha/Beta") == b));
            a.Name = "Alpha2";
            a.Layer = 5;
            s.Add("name:" + a.Name + ",layer:" + a.Layer);
            b.SetActive(false);
            // Reports whether Find skips an inactive object. Beta is switched on again right
            // after, before it is given a camera.
            s.Add("inactive:" + b.ActiveSelf + "," + (SceneObject.Find("Beta") == null));
            b.SetActive(true);
            s.Add("identity:" + (a.InstanceId != b.InstanceId) + "," + a.Equals(a) + "," + a.Equals(b) + "," + (bool)a);

            var cam = b.AddComponent<Camera>();
            // The same camera is reached from the parent, from its own object and through its
            // owner, and the transform is reached from the camera, so each lookup is checked by
            // identity.
            s.Add("components:" + (a.GetComponentInChildren<Camera>() == cam) + "," + (b.GetComponent<Camera>() == cam) + "," + (cam.Owner == b) + "," + (cam.GetComponent<Transform>() == b.Transform));

            a.Transform.Position = new Vector3(1, 2, 3);
            // With the parent unrotated and unscaled, the child's world position is the sum
            // (1,2,3) + (0,1,0) = (1,3,3).
            b.Transform.LocalPosition = new Vector3(0, 1, 0);
            s.Add("pose:" + V(b.Transform.Position) + "," + (a.Transform.GetChild(0) == b.Transform) + "," + (b.Transform.Parent == a.Transform) + "," + a.Transform.ChildCount);
            a.Transform.Rotation = Quaternion.identity;
            // The target differs from the position (1,2,3) only in x, so the direction is (10,0,0)
            // and forward should print as (1,0,0). The child sits straight above the parent, so
            // turning about the vertical leaves it at (1,3,3).
            a.Transform.LookAt(new Vector3(11, 2, 3));
            s.Add("look:" + V(a.Transform.Forward) + "," + V(b.Transform.Position));

            var copy = EngineObject.Instantiate(a);
            s.Add("copy:" + copy.Name + "," + copy.Transform.ChildCount + "," + (copy == a));
            // The immediate form is checked on the very next line, in contrast to Destroy below,
            // whose effect is read once now and once some frames later.
            EngineObject.DestroyImmediate(copy);
            s.Add("destroyedNow:" + (bool)copy);
            var loose = new SceneObject("Loose");
            loose.Transform.SetParent(a.Transform, false);
            // Detached again before it is destroyed, so only this object is involved and Alpha's
            // children are left alone.
            loose.Transform.SetParent(null);
            EngineObject.Destroy(loose);
            s.Add("destroyLater:" + (bool)loose);

            // The component serves here only as something to start the routine on and stop it
            // from.
            var runner = a.AddComponent<ILSerializationData>();
            var ticks = new List<int>();
            // The routine and the loop below share this list; the loop ends as soon as two of the
            // three possible entries are in.
            runner.StartRoutine(Ticks(ticks, 3));
            while (ticks.Count < 2) await NextFrame();
            // Stops the routine before its third entry. The frames that follow give the postponed
            // destruction of loose time to happen before it is read again.
            runner.StopAllRoutines();
            await NextFrame();
            await NextFrame();
            await NextFrame();
            await NextFrame();
            // The entries are raw frame numbers, so the comparison also covers the frames on which
            // the routine resumed.
            s.Add("routine:" + string.Join(",", ticks) + ",loose:" + (bool)loose);
            return string.Join(";", s);
        }

        public static string Maths(string folder)
        {
            var s = new List<string>();
            var p = new Vector2(3, 4);
            // Stores the value already there, which exercises a field write on a struct local; p
            // must still be (3,4) afterwards.
            p.y = 4;
            // A 3-4-5 triangle gives easy results: normalized (0.6,0.8), distance 5, dot product
            // 7, then (4,5), (2,3) and (6,8).
            s.Add("v2:" + F(p.x) + "," + V(p.normalized) + "," + F(Vector2.Distance(Vector2.zero, p)) + "," + F(Vector2.Dot(p, Vector2.one)) + "," + V(p + Vector2.one) + "," + V(p - Vector2.one) + "," + V(p * 2));
            var q = new Vector3(1, 2, 2);
            // The length is the square root of 1+4+4, which is 3, so both normalized forms print
            // (0.333,0.667,0.667). The angle is 90, the distance 3 and the dot product 5.
            s.Add("v3:" + F(q.z) + "," + V(q.normalized) + "," + V(Vector3.Normalize(q)) + "," + F(Vector3.Angle(Vector3.up, Vector3.forward)) + "," + F(Vector3.Distance(Vector3.zero, q)) + "," + F(Vector3.Dot(q, Vector3.one)));
            s.Add("v3ops:" + V(q + Vector3.one) + "," + V(q - Vector3.up) + "," + V(q * 2) + "," + V(q / 2) + "," + V(Vector3.zero) + "," + V(Vector3.forward));
            var look = Quaternion.LookRotation(Vector3.right);
            // Turning forward by a rotation that looks along right should give right itself, and
            // looking along forward should be no rotation at all.
            s.Add("rotation:" + V(look * Vector3.forward) + "," + (Quaternion.LookRotation(Vector3.forward) == Quaternion.identity));
            var r = new Rect(1, 2, 3, 4);
            s.Add("rect:" + F(r.x) + "," + F(r.y) + "," + F(r.width) + "," + F(r.height));
            var c = new Color(0.1f, 0.2f, 0.3f);
            c.a = 0.5f;
            s.Add("colour:" + F(c.r) + "," + F(c.g) + "," + F(c.b) + "," + F(c.a));
            s.Add("box:" + V(new Bounds(new Vector3(1, 1, 1), new Vector3(2, 2, 2)).center));
            // The negative input separates floor from truncation: -1.5 floors to -2, not -1. The
            // halves 2.5 and 3.5 expose the rounding rule, since half-to-even gives 2 and 4 while
            // half-away-from-zero gives 3 and 4. The interpolation gives 2.5.
            s.Add("scalar:" + F(MathUtil.Min(2, 3)) + "," + F(MathUtil.Floor(2.7f)) + "," + MathUtil.FloorToInt(-1.5f) + "," + F(MathUtil.Round(2.5f)) + "," + MathUtil.RoundToInt(3.5f) + "," + F(MathUtil.Lerp(0, 10, 0.25f)));
            // The fixed seed makes the draws repeatable, but only in this order, since a draw
            // moves the generator on. The whole-number and float arguments below select different
            // Range overloads.
            RandomValues.Seed(7);
            s.Add("random:" + F(RandomValues.Value) + "," + RandomValues.Range(1, 10) + "," + F(RandomValues.Range(2f, 3f)));
            s.Add("layer:" + LayerTable.IndexOf("UI") + "," + LayerTable.IndexOf("no such layer"));
            return string.Join(";", s);
        }

        public static string Physics(string folder)
        {
            var s = new List<string>();
            var box = new SceneObject("Box");
            box.Transform.Position = new Vector3(0, 0, 5);
            var collider = box.AddComponent<ColliderBox>();
            collider.Size = new Vector3(2, 2, 2);
            // The box is centred at z = 5 with size 2, so its near face is at z = 4. The sphere
            // reaches from 2.5 to 4.5 and therefore overlaps it.
            var overlaps = PhysicsQuery.OverlapSphere(new Vector3(0, 0, 3.5f), 1f);
            // The length test comes first, so an empty result gives False instead of an index
            // error.
            s.Add("overlap:" + overlaps.Length + "," + (overlaps.Length > 0 && overlaps[0] == collider));
            RayHit hit;
            // From the origin along z, the ray should meet the near face at distance 4, not the
            // centre at 5.
            var any = PhysicsQuery.Raycast(Vector3.zero, Vector3.forward, out hit);
            s.Add("ray:" + any + "," + (hit.Collider == collider) + "," + F(hit.Distance));
            s.Add("bounds:" + V(collider.Bounds.center));
            var body = box.AddComponent<RigidBody>();
            body.Velocity = new Vector3(0, 1, 0);
            body.AngularVelocity = new Vector3(0, 0, 2);
            s.Add("body:" + V(body.Position) + "," + (body.Rotation == Quaternion.identity) + "," + V(body.Velocity) + "," + V(body.AngularVelocity));
            var path = PathFinder.FindPath(new Vector3(0, 0, 0), new Vector3(0, 0, 10));
            var corners = path.Corners;
            // Reading the last corner needs a path with at least one corner, whatever the status
            // says.
            s.Add("path:" + path.Status + "," + (corners.Count >= 2) + "," + V(corners[corners.Count - 1]));
            return string.Join(";", s);
        }

        public static string Images(string folder)
        {
            var s = new List<string>();
            var painted = new Texture2D(2, 2);
            painted.SetPixel(1, 0, new Color(1, 0, 0));
            painted.Apply();
            // Size is read through the base type and pixels through the derived one, so inherited
            // members are covered as well.
            Texture plain = painted;
            s.Add("painted:" + plain.Width + "x" + plain.Height + "," + painted.GetPixel(1, 0));
            painted.Reinitialize(4, 3);
            s.Add("resized:" + painted.Width + "x" + painted.Height + "," + painted.GetPixel(0, 0));
            var decoded = new Texture2D(1, 1);
            var read = ImageDecoding.DecodeInto(decoded, File.ReadAllBytes(Path.Combine(folder, "picture.png")));
            // Decoding starts from a 1x1 texture, so the printed size shows whether it took on the
            // picture's dimensions. The pixel at (2,1) lies inside only if the picture is at least
            // 3 by 2.
            s.Add("decoded:" + read + "," + decoded.Width + "x" + decoded.Height + "," + decoded.GetPixel(0, 0) + "," + decoded.GetPixel(2, 1));
            // The width after the failed decode shows what became of the texture, which the sprite
            // below goes on using.
            s.Add("rejected:" + ImageDecoding.DecodeInto(decoded, Encoding.UTF8.GetBytes("not an image")) + "," + decoded.Width);
            var sprite = Sprite.Create(decoded, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
            s.Add("sprites:" + (sprite.Texture == decoded) + "," + (Sprite.FromTexture(painted).Texture == painted));
            var holder = new SceneObject("Picture");
            var shown = holder.AddComponent<SpriteRenderer>();
            shown.sprite = sprite;
            s.Add("renderer:" + (shown.sprite == sprite));
            var cam = holder.AddComponent<Camera>();
            // The mask has one bit per layer, so index 5 would give 32. The name must be known: C#
            // uses only the low five bits of the shift count, so an index of -1 would set bit 31.
            cam.cullingMask = 1 << LayerTable.IndexOf("UI");
            s.Add("mask:" + cam.cullingMask);
            return string.Join(";", s);
        }

        public static async Task<string> AnimationAudio(string folder)
        {
            var s = new List<string>();
            var holder = new SceneObject("Stage");
            var animator = holder.AddComponent<Animator>();
            // Both states are added before Play, which picks one of them by name.
            animator.states.Add(new AnimatorState { name = "Idle", length = 1f });
            animator.states.Add(new AnimatorState { name = "Run", length = 0.5f });
            animator.SetInteger("speed", 3);
            animator.Play("Run");

            var effect = holder.AddComponent<ParticleEffect>();
            effect.emitOnStart = false;
            // Shorter than the clip below, which is 0.3 long, or 0.2 if the pitch of 1.5 speeds it
            // up. Particles should thus be gone by the time the sound ends.
            effect.lifetime = 0.1f;
            effect.Play();
            s.Add("particles:" + effect.IsEmitting + "," + effect.HasLiveParticles);
            effect.Stop();
            // Emission and live particles are reported separately, because stopping the first need
            // not remove the second at once.
            s.Add("stopped:" + effect.IsEmitting + "," + effect.HasLiveParticles);

            var mixer = new SoundMixer("Main");
            mixer.AddGroup("Music");
            mixer.SetParameter("MusicVolume", -10f);
            float volume;
            // Operands are evaluated left to right, so volume is already assigned when F formats
            // it. The last value shows the fallback for a parameter that was not set.
            s.Add("mixer:" + mixer.TryGetParameter("MusicVolume", out volume) + "," + F(volume) + "," + F(mixer.GetParameter("Missing", 1f)));

            var player = holder.AddComponent<SoundPlayer>();
            player.clip = new SoundClip("theme", 0.3f);
            // The group was added to the mixer above; the summary reads output.Name, so the lookup
            // must find it.
            player.output = mixer.FindGroup("Music");
            player.Pitch = 1.5f;
            player.playOnStart = false;
            player.Play();
            s.Add("sound:" + player.IsSounding + "," + F(player.Pitch) + "," + player.playOnStart + "," + player.output.Name);

            var frames = 0;
            // Ends only when the clip runs out by itself. The frame count goes into the summary,
            // so both runs must take equally many frames.
            while (player.IsSounding) { await NextFrame(); frames++; }
            var state = animator.CurrentState;
            // Read after the sound, so the animation has had frames to advance. Progress is only
            // tested for being above zero.
            s.Add("after:" + frames + "," + effect.HasLiveParticles + "," + animator.GetInteger("speed") + "," + state.IsName("Run") + "," + (state.NormalizedTime > 0));
            player.Play();
            player.Stop();
            s.Add("soundStopped:" + player.IsSounding);
            return string.Join(";", s);
        }

        public static string Gui(string folder)
        {
            var style = new GuiStyle();
            style.fontSize = 30;
            style.normal.textColor = new Color(1, 0, 0);
            style.normal.background = new Texture2D(1, 1);
            ImmediateGui.Label(new Rect(0, 0, 100, 20), "hello", style);
            var pressed = ImmediateGui.Button(new Rect(0, 30, 100, 20), "press", style);
            var s = new List<string> { "pressed:" + pressed };
            // Walks everything Drawn holds, not just the two calls above, so entries left from
            // earlier drawing would appear too.
            foreach (var e in ImmediateGui.Drawn) s.Add(e.Kind + ":" + e.Text + "," + e.FontSize + "," + e.TextColor + "," + e.HasBackground);
            return string.Join(";", s);
        }

        public static string Widgets(string folder)
        {
            var s = new List<string>();
            var holder = new SceneObject("Panel");
            var button = holder.AddComponent<Button>();
            var clicks = 0;
            // The lambda captures the local itself, not a copy, so two clicks should show as 2.
            button.OnClick.AddListener(() => clicks++);
            button.Click();
            button.Click();
            s.Add("clicks:" + clicks);
            var label = holder.AddComponent<TextLabel>();
            label.Text = "score 10";
            s.Add("label:" + label.Text);
            var image = new SceneObject("Icon").AddComponent<Image>();
            image.sprite = Sprite.FromTexture(new Texture2D(4, 4));
            s.Add("image:" + image.sprite.Texture.Width);
            var raw = new SceneObject("Raw").AddComponent<RawImage>();
            raw.texture = new Texture2D(8, 2);
            s.Add("raw:" + raw.texture.Width + "x" + raw.texture.Height);
            var typed = new EngineEvent<string>();
            var got = "";
            // Each call appends, so both the order and the number of deliveries show:
            // "[hello][world]".
            typed.AddListener(t => got += "[" + t + "]");
            typed.Invoke("hello");
            typed.Invoke("world");
            s.Add("typed:" + got);
            return string.Join(";", s);
        }

        public static string ValuesText(string folder)
        {
            var s = new List<string>();
            object boxed = 42;
            // Both calls go through the boxed object and must still find the int inside: Int32 and
            // 42.
            s.Add("object:" + boxed.GetType().Name + "," + boxed.ToString());
            s.Add("int:" + (int.Parse("123") + 1) + "," + 255.ToString());
            // Above 127 on purpose: read as a signed byte, it would print -56.
            byte small = 200;
            s.Add("byte:" + small.ToString() + "," + byte.MaxValue + "," + 'x'.ToString());
            var text = "Hello, " + "World";
            // "World" starts at index 7, after the five letters, the comma and the space;
            // Substring(7) on the next line relies on the same offset.
            s.Add("text:" + string.Concat("a", "b", "c") + "," + string.Compare("a", "b") + "," + string.Format("{0}-{1}", 1, "x") + "," + text.IndexOf("World") + "," + text.StartsWith("Hell"));
            s.Add("text2:" + text.Substring(7) + "," + text.Replace("World", "There") + "," + text[1] + "," + text.Length + "," + string.Empty.Length + "," + string.IsNullOrEmpty(""));
            s.Add("abs:" + Math.Abs(-5) + "," + F(Math.Abs(-2.5f)));
            var now = DateTime.Now;
            // The clock moves between runs, so only facts that stay the same are kept.
            s.Add("date:" + (now.Year >= 2024) + "," + now.ToString("yyyy").Length);
            int[] from = { 1, 2, 3 };
            var to = new int[3];
            Array.Copy(from, to, 3);
            s.Add("array:" + string.Join(",", to) + "," + Array.Empty<string>().Length);
            // 258 is 0x0102, so on a little-endian machine the first byte is 2. The conversions
            // back must return the starting values on either byte order.
            var shortBytes = BitConverter.GetBytes((short)258);
            var intBytes = BitConverter.GetBytes(0x01020304);
            var longBytes = BitConverter.GetBytes(0x0102030405060708L);
            s.Add("bits:" + BitConverter.IsLittleEndian + "," + shortBytes[0] + "," + BitConverter.ToInt16(shortBytes, 0) + "," + BitConverter.ToInt32(intBytes, 0) + "," + BitConverter.ToInt64(longBytes, 0));
            var utf = Encoding.UTF8.GetBytes("héllo");
            // The accented letter takes two bytes in UTF-8, so five characters become six bytes.
            s.Add("utf8:" + utf.Length + "," + Encoding.UTF8.GetString(utf));
            var made = Activator.CreateInstance(typeof(StringBuilder));
            s.Add("made:" + made.GetType().Name);
            return string.Join(";", s);
        }

        public static string Errors(string folder)
        {
            var s = new List<string>();
            try { throw new ArgumentException("bad argument"); }
            catch (ArgumentException e) { s.Add("argument:" + e.Message); }
            try { throw new NotSupportedException("not here"); }
            catch (Exception e) { s.Add("unsupported:" + e.GetType().Name + "," + e.Message); }
            // Here the exception starts inside the framework, not in hot-fix code. Its message can
            // vary with language, so only its presence is recorded.
            try { int.Parse("x"); }
            catch (FormatException e) { s.Add("format:" + (e.Message.Length > 0)); }
            return string.Join(";", s);
        }

        public static string Reflection(string folder)
        {
            var type = typeof(StringBuilder);
            // Append has many overloads, and a lookup by name alone would throw for ambiguity; the
            // parameter types pick the string one. ToString needs its empty type list for the same
            // reason.
            var append = type.GetMethod("Append", new[] { typeof(string) });
            var toText = type.GetMethod("ToString", Type.EmptyTypes);
            var builder = new StringBuilder();
            // The return value can be ignored because Append changes the builder in place; two
            // calls leave "hi!".
            append.Invoke(builder, new object[] { "hi" });
            append.Invoke(builder, new object[] { "!" });
            return "invoke:" + builder + ";names:" + append.Name + "," + toText.Name + ";unequal:" + (append != toText) + ";type:" + typeof(Vector3).Name;
        }

        public static string Regexes(string folder)
        {
            var s = new List<string>();
            var pairs = new Regex(@"(\w+)=(\d+)");
            var first = pairs.Match("a=1, b=22, c=333");
            // The pattern has two groups. Asking for a third gives a failed group instead of an
            // exception, so the line ends in "True,False".
            s.Add("first:" + first.Groups[1].Value + "," + first.Groups[2].Value + "," + first.Groups[2].Success + "," + first.Groups[3].Success);
            var second = first.NextMatch();
            s.Add("next:" + second.Value);
            var all = pairs.Matches("a=1, b=22, c=333");
            var found = new List<string>();
            // The element type is spelled out because the collection's enumerator yields plain
            // objects; with var, Groups would not be available.
            foreach (Match m in all) found.Add(m.Groups[1].Value);
            s.Add("all:" + all.Count + "," + string.Join("", found));
            // Swaps the two captured parts, turning "x=9" into "9=x".
            s.Add("replace:" + pairs.Replace("x=9", "$2=$1"));
            return string.Join(";", s);
        }

        public static string Xml(string folder)
        {
            var doc = new XmlDocument();
            doc.LoadXml("<root><item id=\"1\" name=\"a\"/><item id=\"2\" name=\"b\"/></root>");
            var root = doc.SelectSingleNode("root");
            var s = new List<string> { "count:" + root.ChildNodes.Count };
            foreach (XmlNode node in root.ChildNodes)
            {
                // The cast holds because the root has only elements as children; a text or comment
                // node would make it throw. One attribute is then read through the element and the
                // other through the node.
                var element = (XmlElement)node;
                s.Add(node.Name + ":" + element.GetAttribute("name") + "," + node.Attributes["id"].Value);
            }
            return string.Join(";", s);
        }

        public static string Files(string folder)
        {
            var s = new List<string>();
            var dir = Path.Combine(folder, "files", "sub");
            // The first directory and file answers depend on the fixture, so each run needs a
            // folder without leftovers from another.
            s.Add("dir:" + Directory.Exists(dir));
            // Creates both missing levels, "files" and "sub", in one call.
            Directory.CreateDirectory(dir);
            s.Add("dir:" + Directory.Exists(dir));
            var file = Path.Combine(dir, "data.bin");
            s.Add("file:" + File.Exists(file));
            File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
            s.Add("file:" + File.Exists(file) + "," + File.ReadAllBytes(file).Length + "," + Path.GetFileName(Path.GetDirectoryName(file)));
            var writer = new StreamWriter(Path.Combine(dir, "log.txt"));
            writer.Write("line one");
            writer.WriteLine("!");
            // Closing flushes the buffered text and releases the file, which has to happen before
            // it is read below.
            writer.Close();
            TextWriter more = new StreamWriter(Path.Combine(dir, "more.txt"));
            more.Write(42);
            more.Close();
            // Trim removes the line ending added by WriteLine, which differs between platforms.
            s.Add("written:" + File.ReadAllText(Path.Combine(dir, "log.txt")).Trim() + "," + File.ReadAllText(Path.Combine(dir, "more.txt")));
            return string.Join(";", s);
        }

        // A thread over a host method: the host's set-up has no converter that turns a hot-fix lambda into
        // the thread-start delegate (see ThreadFromLambda).
        public static string Threads(string folder)
        {
            var signal = new ManualResetEventSlim();
            var worker = new Thread(signal.Set);
            worker.Start();
            // Join returns only after Set has run, so IsSet does not depend on timing.
            worker.Join();
            Thread.Sleep(1);
            var gate = new Mutex();
            WaitHandle handle = gate;
            // Waits through the base type. A mutex belongs to the thread that took it, so the wait
            // and its release must stay on one thread, and each successful wait needs its own
            // release.
            var taken = handle.WaitOne(1000);
            gate.ReleaseMutex();
            // A timeout of zero only tries and never blocks; it succeeds because the mutex was
            // released just before.
            var again = gate.WaitOne(0);
            gate.ReleaseMutex();
            return "signalled:" + signal.IsSet + ";taken:" + taken + ";again:" + again;
        }

        public static string ThreadFromLambda(string folder)
        {
            var counter = 0;
            var worker = new Thread(() => counter++);
            worker.Start();
            // The join also makes the worker's increment visible here, so the captured counter
            // reads 1.
            worker.Join();
            return "counter:" + counter;
        }

        /// <summary>
        /// FireAndForget returns no task, so this flag is the only sign that it has finished.
        /// </summary>
        static bool voidDone;

        static async void FireAndForget() { await Task.Delay(1); voidDone = true; }
        static async Task Plain() { await Task.Delay(2); }
        /// <summary>
        /// With its neighbours, this covers the four results an async method has here: nothing, a
        /// plain task, a task of a value type and a task of a reference type.
        /// </summary>
        static async Task<bool> Flag() { await Task.Delay(1); return true; }
        static async Task<string> Text() { await Task.Yield(); return "text"; }

        public static async Task<string> Tasks(string folder)
        {
            var s = new List<string>();
            // Cleared first, because the static would keep true from an earlier call and the final
            // wait would then prove nothing.
            voidDone = false;
            FireAndForget();
            await Plain();
            s.Add("flag:" + await Flag());
            var text = Text();
            // Polls the awaiter instead of awaiting; GetResult and Result are read only after
            // completion, so neither blocks.
            var awaiter = text.GetAwaiter();
            while (!awaiter.IsCompleted) await NextFrame();
            s.Add("text:" + awaiter.GetResult() + "," + text.Result);
            var request = await Fetch(Path.Combine(folder, "hello.txt"));
            s.Add("request:" + request.IsSuccess);
            var fetches = new List<Task<WebRequest>> { Fetch(Path.Combine(folder, "hello.txt")), Fetch(Path.Combine(folder, "missing.txt")) };
            // Both fetches are already running when the wait starts. Results keep the order of the
            // list, not of completion, so index 1 is the missing file.
            var both = await Task.WhenAll(fetches);
            s.Add("all:" + both.Length + "," + both[0].IsSuccess + "," + both[1].IsSuccess);
            // Blocks the thread, which works because the delay is completed by a timer and needs
            // no continuation on this thread.
            Task.WaitAll(new[] { Task.Delay(1) });
            await Task.Delay(1);
            while (!voidDone) await NextFrame();
            s.Add("void:" + voidDone);
            return string.Join(";", s);
        }

        public static string Collections(string folder)
        {
            var s = new List<string>();
            var texts = new List<string> { "b", "a" };
            var bytes = new List<byte> { 1, 2 };
            var ints = new List<int> { 3, 4, 5 };
            var objects = new List<object> { 1, "two" };
            var points = new List<Vector3> { Vector3.up };
            var things = new List<SceneObject> { new SceneObject("Thing") };
            var items = new List<Item> { new Item("x"), new Item("y") };
            // The type argument has to be written out, since null gives the compiler nothing to
            // infer it from.
            var requests = new List<Task<WebRequest>> { Task.FromResult<WebRequest>(null) };
            // Removes by value, not by position, leaving 3 and 5, so ints[1] below is 5.
            ints.Remove(4);
            // The leading string turns each plus into concatenation, so the counts appear as the
            // digits 22221121 and are not added up.
            s.Add("lists:" + texts.Count + bytes.Count + ints.Count + objects.Count + points.Count + things.Count + items.Count + requests.Count + "," + ints[1] + "," + items[1].name + "," + things[0].Name + "," + V(points[0]));

            var byName = new Dictionary<string, WebRequest> { ["page"] = WebRequest.Get("page.txt") };
            var any = new Dictionary<string, object> { ["n"] = 1 };
            var counts = new Dictionary<string, int> { ["a"] = 1 };
            counts["a"] += 1;
            var methods = new Dictionary<string, MethodInfo> { ["clear"] = typeof(StringBuilder).GetMethod("Clear") };
            var atlases = new Dictionary<string, SpriteAtlas> { ["ui"] = new SpriteAtlas("ui") };
            var hot = new Dictionary<string, Item> { ["x"] = items[0] };
            var hotLists = new Dictionary<string, List<Item>> { ["all"] = items };
            var names = new Dictionary<int, string> { [1] = "one" };
            var hotById = new Dictionary<int, Item> { [7] = items[1] };
            int count;
            // TryGetValue runs before count is read, giving "True2" after the increment above.
            s.Add("maps:" + byName["page"].Url + "," + any["n"] + "," + counts.TryGetValue("a", out count) + count + "," + methods["clear"].Name + "," + atlases["ui"].Tag + "," + hot["x"].name + "," + hotLists["all"].Count + "," + names[1] + "," + hotById[7] + "," + hot.ContainsKey("y"));
            var keys = new List<string>();
            foreach (var pair in counts) keys.Add(pair.Key + "=" + pair.Value);
            s.Add("pairs:" + string.Join(",", keys));

            IEnumerable sequence = texts;
            IEnumerator walker = sequence.GetEnumerator();
            var walked = "";
            while (walker.MoveNext()) walked += walker.Current;
            ((IDisposable)walker).Dispose();
            IEnumerable<object> generic = objects;
            // Current is valid only after the first MoveNext, which puts the enumerator on the
            // value 1.
            var typedWalker = generic.GetEnumerator();
            typedWalker.MoveNext();
            s.Add("walk:" + walked + "," + typedWalker.Current);
            typedWalker.Dispose();
            // Called as a static method because the list's own Reverse works in place and returns
            // nothing; AsEnumerable avoids it in the same way further on. The results are "53" and
            // "y".
            s.Add("linq:" + string.Join("", Enumerable.Reverse(ints)) + "," + texts.ToList().Count + "," + items.AsEnumerable().Reverse().First().name);

            var received = new List<SpriteAtlas>();
            // Binds the delegate to this particular list, so calling it adds the atlas there.
            Action<SpriteAtlas> done = received.Add;
            done(atlases["ui"]);
            s.Add("atlas:" + received.Count + "," + received[0].Tag);
            return string.Join(";", s);
        }

        public static string Json(string folder)
        {
            var node = JsonNode.Parse("{\"name\":\"hero\",\"level\":7,\"tags\":[\"a\"]}");
            var obj = node.AsObject();
            JsonNode level;
            var found = obj.TryGetPropertyValue("level", out level);
            int number;
            var converted = level.AsValue().TryGetValue<int>(out number);
            // The text to its left makes converted + number a concatenation, so the pair reads
            // "True7".
            return "name:" + obj["name"].GetValue<string>() + ";level:" + node["level"].GetValue<int>() + "," + found + "," + converted + number + ";tags:" + obj.ContainsKey("tags") + "," + obj.ContainsKey("none");
        }

        /// <summary>
        /// Static because the static handler OnPan has to reach both this and the log; Gestures
        /// assigns them before the recognizer is registered.
        /// </summary>
        static PanGestureRecognizer pan;
        static List<string> gestureLog;

        static void OnPan(GestureRecognizer recognizer)
        {
            // The focus goes through F for stable text, and a sender other than pan would be
            // marked in the log.
            gestureLog.Add(recognizer.State + "@" + F(recognizer.FocusX) + (recognizer == pan ? "" : "(other)"));
        }

        public static async Task<string> Gestures(string folder)
        {
            gestureLog = new List<string>();
            pan = new PanGestureRecognizer();
            pan.ThresholdUnits = 0.5f;
            pan.MinimumNumberOfTouchesToTrack = 1;
            pan.MaximumNumberOfTouchesToTrack = 1;
            // Subscribed before the gesture is added, so the first state change is not missed.
            pan.StateUpdated += OnPan;
            GestureScript.Instance.AddGesture(pan);
            await NextFrame();
            // The position is set before the button, so the press begins at x = 100.
            Input.SetPointer(new Vector2(100, 100));
            Input.SetPointerButton(0, true);
            for (var i = 1; i <= 4; i++)
            {
                // Waiting before the move gives the press a frame at its starting point. The
                // pointer then steps through 130, 160, 190 and 220, one position per frame.
                await NextFrame();
                Input.SetPointer(new Vector2(100 + 30 * i, 100));
            }
            // Lets the last move be seen before the release; the two frames after the release
            // leave time for the final state to arrive.
            await NextFrame();
            Input.SetPointerButton(0, false);
            await NextFrame();
            await NextFrame();
            return "touches:" + pan.MinimumNumberOfTouchesToTrack + "-" + pan.MaximumNumberOfTouchesToTrack + "," + F(pan.ThresholdUnits) + ";states:" + string.Join(",", gestureLog) + ";now:" + pan.State + "," + V(pan.Focus);
        }
    }
}
