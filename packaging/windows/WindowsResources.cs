using System;
using System.IO;
using System.Linq;
using System.Text;
using Microsoft.Build.Framework;
using Microsoft.Build.Utilities;

// Built by the build itself (an inline task, against the build engine's own framework), so it keeps to what that has.

/// <summary>
/// Writes the Windows program's resources (its icon at every size, its manifest and its version information) as
/// one resource file for the compiler, which the program's launcher then carries. The compiler's own version
/// information would name the library, Dollworks.dll, as the original file; this names the program.
/// </summary>
public class WriteWindowsResources : Task
{
    private const ushort Icon = 3, IconGroup = 14, Version = 16, Manifest = 24;

    [Required] public string IconFile { get; set; } = "";
    [Required] public string ManifestFile { get; set; } = "";
    [Required] public string OutputFile { get; set; } = "";
    [Required] public string ProgramFile { get; set; } = "";
    [Required] public string ProductVersion { get; set; } = "";
    public string Product { get; set; } = "";
    public string Description { get; set; } = "";
    public string Company { get; set; } = "";
    public string Copyright { get; set; } = "";

    public override bool Execute()
    {
        using var res = new MemoryStream();
        Entry(res, 0, 0, []);
        // The icon file's pictures become resources of their own, and its directory the group naming them by number.
        var ico = File.ReadAllBytes(IconFile);
        int count = BitConverter.ToUInt16(ico, 4);
        var group = new MemoryStream();
        group.Write(ico, 0, 6);
        for (int i = 0; i < count; i++)
        {
            int at = 6 + 16 * i;
            int length = BitConverter.ToInt32(ico, at + 8), offset = BitConverter.ToInt32(ico, at + 12);
            var picture = new byte[length];
            Array.Copy(ico, offset, picture, 0, length);
            Entry(res, Icon, (ushort)(i + 1), picture);
            group.Write(ico, at, 12);
            group.Write(BitConverter.GetBytes((ushort)(i + 1)), 0, 2);
        }
        Entry(res, IconGroup, 1, group.ToArray());
        Entry(res, Version, 1, VersionInfo());
        var manifest = File.ReadAllText(ManifestFile).Replace("@VERSION@", Numbers(ProductVersion, 3));
        Entry(res, Manifest, 1, Encoding.UTF8.GetBytes(manifest));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(OutputFile))!);
        File.WriteAllBytes(OutputFile, res.ToArray());
        return true;
    }

    /// <summary>One resource: its header (type and name by number, neutral language) and its data, each on a 4-byte boundary.</summary>
    private static void Entry(Stream to, ushort type, ushort name, byte[] data)
    {
        var w = new BinaryWriter(to);
        w.Write(data.Length);
        w.Write(32);
        w.Write((ushort)0xFFFF); w.Write(type);
        w.Write((ushort)0xFFFF); w.Write(name);
        w.Write(0); // data version
        w.Write((ushort)(type == 0 ? 0 : 0x1030)); // movable, pure, discardable
        w.Write((ushort)0); // language neutral
        w.Write(0); w.Write(0);
        w.Write(data);
        while (to.Length % 4 != 0) w.Write((byte)0);
    }

    private byte[] VersionInfo()
    {
        var v = Numbers(ProductVersion, 4).Split('.').Select(ushort.Parse).ToArray();
        var fixedInfo = new MemoryStream();
        var f = new BinaryWriter(fixedInfo);
        f.Write(0xFEEF04BD); f.Write(0x00010000);
        for (int twice = 0; twice < 2; twice++) { f.Write((uint)(v[0] << 16 | v[1])); f.Write((uint)(v[2] << 16 | v[3])); }
        f.Write(0x3F); f.Write(0); f.Write(0x00040004); f.Write(1); f.Write(0); f.Write(0); f.Write(0);
        var strings = new (string Key, string Value)[]
        {
            ("CompanyName", Company), ("FileDescription", Description), ("FileVersion", Numbers(ProductVersion, 4)),
            ("InternalName", ProgramFile), ("LegalCopyright", Copyright), ("OriginalFilename", ProgramFile),
            ("ProductName", Product), ("ProductVersion", ProductVersion),
        };
        var table = Node("000004b0", [], true, strings.Select(s => Node(s.Key, Text(s.Value), true, [])).ToArray());
        var translation = Node("Translation", BitConverter.GetBytes(0x04B00000), false, []);
        return Node("VS_VERSION_INFO", fixedInfo.ToArray(), false,
            [Node("StringFileInfo", [], true, [table]), Node("VarFileInfo", [], true, [translation])]);
    }

    private static byte[] Text(string s) => Encoding.Unicode.GetBytes(s + "\0");

    /// <summary>A block of the version information: its length, its value's length (in characters for text), its key, value and children.</summary>
    private static byte[] Node(string key, byte[] value, bool text, byte[][] children)
    {
        var m = new MemoryStream();
        var w = new BinaryWriter(m);
        w.Write((ushort)0);
        w.Write((ushort)(text ? value.Length / 2 : value.Length));
        w.Write((ushort)(text ? 1 : 0));
        w.Write(Text(key));
        while (m.Length % 4 != 0) w.Write((byte)0);
        w.Write(value);
        foreach (var child in children)
        {
            while (m.Length % 4 != 0) w.Write((byte)0);
            w.Write(child);
        }
        var bytes = m.ToArray();
        BitConverter.GetBytes((ushort)bytes.Length).CopyTo(bytes, 0);
        return bytes;
    }

    /// <summary>The version's leading numbers, padded with zeros to that many: 1.0.0 as 1.0.0.0.</summary>
    private static string Numbers(string version, int count)
    {
        var parts = version.Split('-', '+')[0].Split('.').Take(count).ToList();
        while (parts.Count < count) parts.Add("0");
        return string.Join(".", parts);
    }
}
