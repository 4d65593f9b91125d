using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Engine.Raylib;

/// <summary>
/// Reads the Inter font files out of the resource blob of the font package's assembly. The PE file
/// is read as data, so none of that package's code is loaded.
/// </summary>
public static class InterFontFile
{
    public const string AssemblyFileName = "Avalonia.Fonts.Inter.dll";

    private const string ResourceName = "!AvaloniaResources";

    /// <summary>The TTF bytes of one face ("Regular", "Bold", ...), or null when the file or face is missing.</summary>
    public static byte[]? TryRead(string assemblyPath, string face)
    {
        if (!File.Exists(assemblyPath))
            return null;
        var blob = ReadResource(assemblyPath);
        return blob == null ? null : FindEntry(blob, $"/Assets/Inter-{face}.ttf");
    }

    private static byte[]? ReadResource(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        if (!pe.HasMetadata || pe.PEHeaders.CorHeader == null)
            return null;
        var metadata = pe.GetMetadataReader();
        foreach (var handle in metadata.ManifestResources)
        {
            var resource = metadata.GetManifestResource(handle);
            if (!resource.Implementation.IsNil || metadata.GetString(resource.Name) != ResourceName)
                continue;
            var section = pe.GetSectionData(pe.PEHeaders.CorHeader.ResourcesDirectory.RelativeVirtualAddress);
            var reader = section.GetReader((int)resource.Offset, section.Length - (int)resource.Offset);
            int length = reader.ReadInt32();
            return reader.ReadBytes(length);
        }
        return null;
    }

    // Layout: int32 index length, then the index (int32 version, int32 count, count x (string path,
    // int32 offset, int32 size)); file data starts right after the index.
    private static byte[]? FindEntry(byte[] blob, string path)
    {
        using var reader = new BinaryReader(new MemoryStream(blob), Encoding.UTF8);
        int indexLength = reader.ReadInt32();
        reader.ReadInt32();
        int count = reader.ReadInt32();
        for (int i = 0; i < count; i++)
        {
            string entryPath = reader.ReadString();
            int offset = reader.ReadInt32();
            int size = reader.ReadInt32();
            if (entryPath != path)
                continue;
            long start = 4L + indexLength + offset;
            if (offset < 0 || size < 0 || start + size > blob.Length)
                return null;
            return blob.AsSpan((int)start, size).ToArray();
        }
        return null;
    }
}
