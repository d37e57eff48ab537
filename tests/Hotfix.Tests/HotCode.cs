namespace HotfixTests;

/// <summary>Sources of hot-fix entry types for the loader tests; every method reports to <see cref="Probe"/>.</summary>
public static class HotCode
{
    public const string RecordInit = """Probe.Record("Init " + a + " " + b + " [" + packaged + "] [" + current + "]");""";
    public const string RecordUpdate = """Probe.Record("Update"); AnswerAtlases();""";

    /// <summary>
    /// "HotProject.ILMain" with all seven entry methods. <paramref name="init"/> and <paramref name="update"/>
    /// are method bodies (a null <paramref name="update"/> leaves "Update" out); <paramref name="members"/> adds members.
    /// Atlas requests are kept and answered, newest first, by the next "Update"; without <paramref name="atlas"/>
    /// the type has no "ILAtlasLoaderCallback".
    /// </summary>
    public static string Entry(string init = RecordInit, string? update = RecordUpdate, string members = "", bool atlas = true) => $$"""
        using System;
        using System.Collections.Generic;
        using Engine;
        using HotfixTests;
        using Packages.Gestures;

        namespace HotProject
        {
            public static class ILMain
            {
                static List<string> tags = new List<string>();
                static List<Action<SpriteAtlas>> answers = new List<Action<SpriteAtlas>>();

                public static void ILMainInit(int a, int b, string packaged, string current)
                {
                    {{init}}
                }
        {{(update is null ? "" : "        public static void Update() { " + update + " }")}}
                public static void LateUpdate() { Probe.Record("LateUpdate"); }
                public static void FixedUpdate() { Probe.Record("FixedUpdate"); }
                public static void OnGUI() { Probe.Record("OnGUI"); }
                public static void OnDestroy() { Probe.Record("OnDestroy"); }

                public static void {{(atlas ? "ILAtlasLoaderCallback" : "AtlasRequested")}}(string tag, Action<SpriteAtlas> answer)
                {
                    Probe.Record("atlas " + tag);
                    tags.Add(tag);
                    answers.Add(answer);
                }

                public static void AnswerAtlases()
                {
                    for (int i = answers.Count - 1; i >= 0; i--) answers[i](new SpriteAtlas(tags[i]));
                    tags.Clear();
                    answers.Clear();
                }

                public static void Fail()
                {
                    throw new InvalidOperationException("hot failure");
                }
        {{members}}
            }
        }
        """;

    public static readonly string Standard = Entry();

    /// <summary>The line of <paramref name="fragment"/> in <paramref name="source"/>, counted from 1.</summary>
    public static int LineOf(string source, string fragment) =>
        source[..source.IndexOf(fragment, StringComparison.Ordinal)].Count(c => c == '\n') + 1;
}
