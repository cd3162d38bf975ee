// Small fixtures made in memory: bundle containers, images and sounds.
using System.IO.Compression;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;
using System.Text;
using StbImageWriteSharp;

namespace Engine.Tests;

public static class Fixtures
{
    /// <summary>A bundle container with the given entries (path inside the bundle folder → bytes).</summary>
    public static byte[] Bundle(string bundle, params (string Path, byte[] Bytes)[] entries) =>
        Zip(entries.Select(e => ($"assets/build/{bundle}/{e.Path}", e.Bytes)).ToArray());

    /// <summary>A ZIP of the entries; texts (".txt") are stored uncompressed, as packers do for small files.</summary>
    public static byte[] Zip(params (string Path, byte[] Bytes)[] entries)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (path, bytes) in entries)
            {
                var level = path.EndsWith(".txt") ? CompressionLevel.NoCompression : CompressionLevel.Fastest;
                using var s = zip.CreateEntry(path, level).Open();
                s.Write(bytes);
            }
        return ms.ToArray();
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A PNG or JPEG of <paramref name="width"/> x <paramref name="height"/> whose top-left pixel is red and the rest blue.</summary>
    public static byte[] Image(int width, int height, bool jpeg = false)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++) { rgba[i * 4 + 2] = 255; rgba[i * 4 + 3] = 255; }
        rgba[0] = 255; rgba[2] = 0;
        var ms = new MemoryStream();
        var writer = new ImageWriter();
        if (jpeg) writer.WriteJpg(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, 95);
        else writer.WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>A 16-bit PCM WAV of <paramref name="frames"/> frames with a rising ramp.</summary>
    public static byte[] Wav(int channels, int rate, int frames)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int dataBytes = frames * channels * 2;
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + dataBytes); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)channels);
        w.Write(rate); w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(dataBytes);
        for (int i = 0; i < frames * channels; i++) w.Write((short)(i * 16));
        return ms.ToArray();
    }

    /// <summary>Silent MPEG-1 layer III frames (mono, 44.1 kHz, 128 kbit/s): all-zero side information decodes to silence.</summary>
    public static byte[] SilentMp3(int frames)
    {
        var frame = new byte[417];
        frame[0] = 0xFF; frame[1] = 0xFB; frame[2] = 0x90; frame[3] = 0xC0;
        return Enumerable.Range(0, frames).SelectMany(_ => frame).ToArray();
    }

    public const string MissingAssemblyName = "Pelmora.Tests.MissingBase";

    /// <summary>Loads (into a context of its own) an assembly built on the engine whose one component derives from a
    /// class of an assembly that cannot be found, so reading its types fails as a game's broken plug-in would.</summary>
    public static Assembly ComponentAssemblyWithMissingBase(string folder)
    {
        var basePath = Path.Combine(folder, "missing", MissingAssemblyName + ".dll");
        Directory.CreateDirectory(Path.GetDirectoryName(basePath)!);
        var baseBuilder = new PersistedAssemblyBuilder(new AssemblyName(MissingAssemblyName), typeof(object).Assembly);
        var baseType = baseBuilder.DefineDynamicModule(MissingAssemblyName)
            .DefineType("Missing.PanelBase", TypeAttributes.Public | TypeAttributes.Abstract, typeof(Behaviour));
        baseType.CreateType();
        baseBuilder.Save(basePath);
        var missingBase = new AssemblyLoadContext("missing base").LoadFromAssemblyPath(basePath).GetType("Missing.PanelBase")!;

        const string name = "Pelmora.Tests.BrokenComponents";
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(name);
        module.DefineType("Broken.Panel", TypeAttributes.Public, missingBase).CreateType();
        module.DefineType("Broken.Fine", TypeAttributes.Public, typeof(Behaviour)).CreateType();
        var path = Path.Combine(folder, name + ".dll");
        builder.Save(path);
        File.Delete(basePath);
        return new AssemblyLoadContext("broken components").LoadFromAssemblyPath(path);
    }
}
