using System.Runtime.CompilerServices;

/// <summary>
/// Writes a benchmark's RESULTS.md beside its project. The measured part is written anew on each run;
/// what a person wrote below the notes line of the earlier file (reading of the numbers, history) is kept.
/// </summary>
static class ResultsFile
{
    public const string NotesLine = "<!-- Notes: what follows is kept when the benchmark writes this file again. -->";

    /// <summary>The project folder of the calling source file.</summary>
    public static string ProjectFolder([CallerFilePath] string callerFile = "") => Path.GetDirectoryName(callerFile)!;

    /// <summary>Writes <paramref name="measured"/> to <paramref name="path"/>, followed by the notes of the file already there; gives the path.</summary>
    public static string Write(string path, string measured)
    {
        var notes = "";
        if (File.Exists(path))
        {
            var old = File.ReadAllText(path);
            var at = old.IndexOf(NotesLine, StringComparison.Ordinal);
            if (at >= 0) notes = old[(at + NotesLine.Length)..].TrimStart('\r', '\n');
        }
        var text = measured.TrimEnd() + "\n\n" + NotesLine + "\n" + (notes.Length > 0 ? "\n" + notes : "");
        var temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
        return path;
    }
}
