// Util's files and folders. Paths are used as scripts give them (built from the path fields). A missing
// file reads as empty and deletes do nothing; any other failure is the platform's error, which reaches
// the script as its error. Files are written to a temporary file beside them and renamed over the old
// one, so a crash mid-write leaves the old content or the new, never a torn file.
using System.Text;

namespace LuaFramework;

public partial class Util
{
    /// <summary>True if a file exists at <paramref name="path"/>.</summary>
    public static bool HasFile(string path) => File.Exists(path);

    /// <summary>The whole text of the file (UTF-8, or the encoding its byte-order mark names); the empty text when it does not exist.</summary>
    public static string ReadFile(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    /// <summary>The whole content of the file; nil when it does not exist.</summary>
    public static byte[]? ReadBytes(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>Creates the file's folder, then writes <paramref name="content"/> as UTF-8 without byte-order mark, replacing the file.</summary>
    public static void WriteFile(string path, string content)
    {
        CreateDirectory(path);
        ReplaceFile(path, s_utf8NoBom.GetBytes(content ?? ""));
    }

    /// <summary>Creates the file's folder, then writes the bytes, replacing the file.</summary>
    public static void WriteBytes(string path, byte[] content)
    {
        CreateDirectory(path);
        ReplaceFile(path, content ?? []);
    }

    /// <summary>Writes each text followed by "\n" as UTF-8 without byte-order mark, replacing the file; the folder must exist.</summary>
    public static void WriteAllLines(string path, string[] lines)
    {
        if (lines == null) throw new ArgumentNullException(nameof(lines), $"WriteAllLines({path}): lines is nil; give a table of texts");
        var text = new StringBuilder();
        foreach (var line in lines) text.Append(line).Append('\n');
        ReplaceFile(path, s_utf8NoBom.GetBytes(text.ToString()));
    }

    /// <summary>The text of an XXTEA-encrypted file; the empty text when it is missing or unreadable.</summary>
    public static string LoadFileByXXTea(string path) => PelmoraFrame_XXTeaFile.LoadFileByXXTea(path);

    /// <summary>Saves <paramref name="content"/> XXTEA-encrypted.</summary>
    public static void SaveFileByXXTea(string path, string content) => PelmoraFrame_XXTeaFile.SaveFileByXXTea(path, content);

    /// <summary>Creates the folder that contains <paramref name="path"/>, with missing parents; a folder path must end in "/" to be created itself.</summary>
    public static void CreateDirectory(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
    }

    /// <summary>Deletes the file if it exists.</summary>
    public static void DeleteFile(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Deletes the file if it exists; on the Windows player it is first moved aside to path + ".del".</summary>
    public static void RemoveFile(string path)
    {
        if (!File.Exists(path)) return;
        if (GetPlatform() == "WIN32")
        {
            // Windows refuses to delete a file another process holds open, but lets it be renamed.
            var aside = path + ".del";
            File.Move(path, aside, overwrite: true);
            File.Delete(aside);
        }
        else File.Delete(path);
    }

    /// <summary>If <paramref name="path"/> exists, replaces <paramref name="newpath"/> with it; true in every case.</summary>
    public static bool RenameFile(string path, string newpath)
    {
        if (!File.Exists(path)) return true;
        RemoveFile(newpath);
        File.Move(path, newpath);
        return true;
    }

    /// <summary>Deletes the folder with everything in it, if it exists.</summary>
    public static void DeleteDirectory(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }

    /// <summary>Deletes the folder with its content and creates it again empty.</summary>
    public static void ClearDirectory(string path)
    {
        if (!path.EndsWith('/')) path += "/";
        DeleteDirectory(path);
        Directory.CreateDirectory(path);
    }

    /// <summary>Deletes the files of the folder whose names match <paramref name="pattern"/> ("*" and "?"), with <paramref name="recursion"/> in every subfolder too.</summary>
    public static void DeleteSomeKindFiles(string dirPath, string pattern, bool recursion)
    {
        if (!Directory.Exists(dirPath)) return;
        foreach (var file in Directory.GetFiles(dirPath, pattern, Depth(recursion))) File.Delete(file);
    }

    /// <summary>Deletes the files of the folder whose full path ends with <paramref name="endStr"/>, with <paramref name="recursion"/> in every subfolder too.</summary>
    public static void DeleteFilesEndsWith(string dirPath, string endStr, bool recursion)
    {
        if (!Directory.Exists(dirPath)) return;
        foreach (var file in Directory.GetFiles(dirPath, "*", Depth(recursion)))
            if (file.EndsWith(endStr, StringComparison.Ordinal)) File.Delete(file);
    }

    /// <summary>The paths of the files in <paramref name="dirPath"/> matching <paramref name="format"/>, with <paramref name="allDir"/> those of all subfolders too.</summary>
    public static string[] GetDirFiles(string dirPath, string format, bool allDir) =>
        Directory.GetFiles(dirPath, format, Depth(allDir));

    private static SearchOption Depth(bool all) => all ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly;

    private static void ReplaceFile(string path, byte[] bytes)
    {
        var temporary = path + ".tmp";
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (File.Exists(temporary)) File.Delete(temporary);
            throw;
        }
    }
}
