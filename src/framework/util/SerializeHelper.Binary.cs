using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace Zor;

/// <summary>
/// The catalog file format: one <see cref="SerializeData"/> graph in MS-NRBF. Reading goes through
/// the NRBF decoder, which never creates types; only the three catalog classes are accepted, by
/// class and member names, so a foreign payload is refused rather than instantiated. Writing is
/// our own small writer of the same records.
/// </summary>
public static partial class SerializeHelper
{
    /// <summary>The library the catalog classes are recorded under.</summary>
    public const string CatalogLibraryName = "Zor, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    internal const string SerializeDataClass = "Zor.SerializeData";
    internal const string ABUnitClass = "Zor.ABUnit";
    internal const string AssetDataClass = "Zor.AssetData";

    public static bool SerializeBinary(string? path, object? obj)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.W("SerializeBinary Without Valid Path.");
            return false;
        }
        if (obj == null)
        {
            Log.W("SerializeBinary obj is Null.");
            return false;
        }
        if (obj is not SerializeData data)
        {
            Log.W("SerializeBinary writes catalog groups (Zor.SerializeData) only, not " + obj.GetType().FullName + ".");
            return false;
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        FileExplore.WriteReplacing(path, stream => WriteCatalog(stream, data));
        return true;
    }

    /// <summary>Decodes a catalog group and closes the stream; a payload that is not a catalog group raises <see cref="InvalidDataException"/>.</summary>
    public static object? DeserializeBinary(Stream? stream)
    {
        if (stream == null)
        {
            Log.W("DeserializeBinary Failed!");
            return null;
        }
        using (stream) return ReadCatalog(stream);
    }

    public static object? DeserializeBinary(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.W("DeserializeBinary Without Valid Path.");
            return null;
        }
        if (!File.Exists(path))
        {
            Log.W("DeserializeBinary File Not Exit.");
            return null;
        }
        var result = DeserializeBinary(File.OpenRead(path));
        if (result == null)
        {
            Log.W("DeserializeBinary Failed:" + path);
            return null;
        }
        return result;
    }

    /// <summary>The catalog file bytes of a group, for tools that hash or compare them before writing.</summary>
    public static byte[] SerializeBinaryBytes(SerializeData data) => WriteCatalog(data);

    internal static byte[] WriteCatalog(SerializeData data)
    {
        using var ms = new MemoryStream();
        WriteCatalog(ms, data);
        return ms.ToArray();
    }

    internal static void WriteCatalog(Stream stream, SerializeData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var writer = new CatalogNrbfWriter(stream);
        writer.Write(data);
    }

    /// <summary>Reads one catalog group; throws <see cref="InvalidDataException"/> saying what is wrong with any other payload.</summary>
    internal static SerializeData ReadCatalog(Stream stream)
    {
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(stream, leaveOpen: true);
        }
        catch (Exception ex) when (ex is SerializationException or NotSupportedException or EndOfStreamException or DecoderFallbackException or ArgumentException or FormatException or OverflowException)
        {
            throw new InvalidDataException("The catalog file is not a readable MS-NRBF stream: " + ex.Message, ex);
        }
        try
        {
            var rec = RequireClass(root, SerializeDataClass, "mKey", "mVersions", "mAbUnitArray", "mAssetDataArray");
            var data = new SerializeData
            {
                key = rec.GetString("mKey"),
                Versions = rec.GetString("mVersions"),
                abUnitArray = ReadElements(rec.GetArrayRecord("mAbUnitArray"), "mAbUnitArray", ReadABUnit),
                assetDataArray = ReadElements(rec.GetArrayRecord("mAssetDataArray"), "mAssetDataArray", ReadAssetData),
            };
            return data;
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidCastException or KeyNotFoundException or SerializationException or NotSupportedException)
        {
            throw new InvalidDataException("The catalog file does not have the members of a catalog group: " + ex.Message, ex);
        }
    }

    private static ABUnit ReadABUnit(ClassRecord rec)
    {
        RequireClass(rec, ABUnitClass);
        string[]? depends = null;
        var dependsRecord = rec.GetArrayRecord("depends");
        if (dependsRecord != null)
        {
            if (dependsRecord is not SZArrayRecord<string> strings)
                throw new InvalidDataException("The member \"depends\" of Zor.ABUnit must be an array of strings.");
            depends = strings.GetArray()!;
        }
        return new ABUnit(rec.GetString("abName")!, depends, rec.GetString("groupKey")!, rec.GetString("md5") ?? string.Empty);
    }

    private static AssetData ReadAssetData(ClassRecord rec)
    {
        // A missing member throws from its getter; checking each name first would double the lookups.
        RequireClass(rec, AssetDataClass);
        return AssetData.FromStored(rec.GetString("mGroupName"), rec.GetString("mAssetName"), rec.GetString("mOwnerBundleName"),
            rec.GetInt16("mAssetType"), rec.GetInt32("mAbIndex"));
    }

    private static T[]? ReadElements<T>(ArrayRecord? array, string member, Func<ClassRecord, T> read) where T : class
    {
        if (array == null) return null;
        if (array is not SZArrayRecord<SerializationRecord> records)
            throw new InvalidDataException($"The member \"{member}\" must be a one-dimensional array of class records.");
        var items = records.GetArray();
        var result = new T[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i] == null) continue;
            if (items[i] is not ClassRecord c)
                throw new InvalidDataException($"Element {i} of \"{member}\" is a {items[i]!.RecordType} record, not a class record.");
            result[i] = read(c);
        }
        return result;
    }

    private static ClassRecord RequireClass(SerializationRecord record, string className, params string[] members)
    {
        if (record is not ClassRecord c || c.TypeName.FullName != className)
        {
            var found = record is ClassRecord other ? other.TypeName.FullName : record.RecordType.ToString();
            throw new InvalidDataException($"Expected a {className} record but found {found}; only catalog groups are read.");
        }
        foreach (var m in members)
        {
            if (!c.HasMember(m)) throw new InvalidDataException($"The {className} record has no member \"{m}\".");
        }
        return c;
    }

    /// <summary>
    /// Writes the records of one catalog group: header, library, the group's class record, then
    /// the arrays and objects it refers to in the order they were first referred to, then the end.
    /// Class metadata is written once per class; later objects of a class refer to it. Equal
    /// strings after the first are references to the first.
    /// </summary>
    private sealed class CatalogNrbfWriter : IDisposable
    {
        private const byte ClassWithId = 1;
        private const byte ClassWithMembersAndTypes = 5;
        private const byte BinaryObjectString = 6;
        private const byte BinaryArray = 7;
        private const byte MemberReference = 9;
        private const byte ObjectNull = 10;
        private const byte MessageEnd = 11;
        private const byte BinaryLibrary = 12;
        private const byte ObjectNullMultiple256 = 13;
        private const byte ObjectNullMultiple = 14;
        private const byte ArraySingleString = 17;

        private const byte TypeString = 1;
        private const byte TypeClass = 4;
        private const byte TypeStringArray = 6;
        private const byte TypePrimitive = 0;
        private const byte PrimitiveInt16 = 7;
        private const byte PrimitiveInt32 = 8;

        private readonly BinaryWriter w;
        private readonly Queue<(int Id, object Value)> pending = new();
        private readonly Dictionary<string, int> strings = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int> classMetadata = new(StringComparer.Ordinal);
        private int nextId = 1;
        private int libraryId;

        public CatalogNrbfWriter(Stream stream) => w = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);

        public void Write(SerializeData data)
        {
            var rootId = nextId++;
            libraryId = nextId++;
            w.Write((byte)0);
            w.Write(rootId);
            w.Write(-1);
            w.Write(1);
            w.Write(0);
            w.Write(BinaryLibrary);
            w.Write(libraryId);
            w.Write(CatalogLibraryName);

            WriteClassHeader(rootId, SerializeDataClass,
                [("mKey", TypeString, null), ("mVersions", TypeString, null), ("mAbUnitArray", TypeClass, ABUnitClass + "[]"), ("mAssetDataArray", TypeClass, AssetDataClass + "[]")]);
            WriteString(data.key);
            WriteString(data.Versions);
            WriteReference(data.abUnitArray);
            WriteReference(data.assetDataArray);

            while (pending.Count > 0)
            {
                var (id, value) = pending.Dequeue();
                switch (value)
                {
                    case ABUnit[] units: WriteClassArray(id, ABUnitClass, units); break;
                    case AssetData[] entries: WriteClassArray(id, AssetDataClass, entries); break;
                    case string[] texts: WriteStringArray(id, texts); break;
                    case ABUnit unit: WriteABUnit(id, unit); break;
                    case AssetData entry: WriteAssetData(id, entry); break;
                    default: throw new InvalidOperationException("Unexpected object in the catalog graph: " + value.GetType());
                }
            }
            w.Write(MessageEnd);
            w.Flush();
        }

        public void Dispose() => w.Dispose();

        private void WriteABUnit(int id, ABUnit unit)
        {
            WriteClassHeader(id, ABUnitClass,
                [("abName", TypeString, null), ("groupKey", TypeString, null), ("depends", TypeStringArray, null), ("md5", TypeString, null)]);
            WriteString(unit.abName);
            WriteString(unit.groupKey);
            WriteReference(unit.depends);
            WriteString(unit.md5);
        }

        private void WriteAssetData(int id, AssetData entry)
        {
            WriteClassHeader(id, AssetDataClass,
                [("mGroupName", TypeString, null), ("mAssetName", TypeString, null), ("mOwnerBundleName", TypeString, null),
                 ("mAssetType", TypePrimitive, PrimitiveInt16), ("mAbIndex", TypePrimitive, PrimitiveInt32)]);
            WriteString(entry.GroupName);
            WriteString(entry.AssetName);
            WriteString(entry.OwnerBundleName);
            w.Write(entry.AssetType);
            w.Write(entry.AssetBundleIndex);
        }

        /// <summary>The full class record the first time a class appears, a reference to it afterwards.</summary>
        private void WriteClassHeader(int id, string className, (string Name, byte Type, object? Info)[] members)
        {
            if (classMetadata.TryGetValue(className, out var metadataId))
            {
                w.Write(ClassWithId);
                w.Write(id);
                w.Write(metadataId);
                return;
            }
            classMetadata[className] = id;
            w.Write(ClassWithMembersAndTypes);
            w.Write(id);
            w.Write(className);
            w.Write(members.Length);
            foreach (var m in members) w.Write(m.Name);
            foreach (var m in members) w.Write(m.Type);
            foreach (var m in members)
            {
                switch (m.Info)
                {
                    case byte primitive: w.Write(primitive); break;
                    case string typeName:
                        w.Write(typeName);
                        w.Write(libraryId);
                        break;
                }
            }
            w.Write(libraryId);
        }

        private void WriteClassArray<T>(int id, string elementClass, T[] items) where T : class
        {
            w.Write(BinaryArray);
            w.Write(id);
            w.Write((byte)0); // single, zero-based
            w.Write(1);
            w.Write(items.Length);
            w.Write(TypeClass);
            w.Write(elementClass);
            w.Write(libraryId);
            WriteElements(items, item => WriteReference(item));
        }

        private void WriteStringArray(int id, string[] texts)
        {
            w.Write(ArraySingleString);
            w.Write(id);
            w.Write(texts.Length);
            WriteElements(texts, WriteString);
        }

        /// <summary>Runs of nulls are written as one null-run record, as the format asks.</summary>
        private void WriteElements<T>(T?[] items, Action<T> write) where T : class
        {
            var i = 0;
            while (i < items.Length)
            {
                if (items[i] != null)
                {
                    write(items[i]!);
                    i++;
                    continue;
                }
                var run = 0;
                while (i < items.Length && items[i] == null) { run++; i++; }
                if (run == 1) w.Write(ObjectNull);
                else if (run < 256)
                {
                    w.Write(ObjectNullMultiple256);
                    w.Write((byte)run);
                }
                else
                {
                    w.Write(ObjectNullMultiple);
                    w.Write(run);
                }
            }
        }

        private void WriteString(string? value)
        {
            if (value == null)
            {
                w.Write(ObjectNull);
                return;
            }
            if (strings.TryGetValue(value, out var existing))
            {
                w.Write(MemberReference);
                w.Write(existing);
                return;
            }
            var id = nextId++;
            strings[value] = id;
            w.Write(BinaryObjectString);
            w.Write(id);
            w.Write(value);
        }

        private void WriteReference(object? value)
        {
            if (value == null)
            {
                w.Write(ObjectNull);
                return;
            }
            var id = nextId++;
            pending.Enqueue((id, value));
            w.Write(MemberReference);
            w.Write(id);
        }
    }
}
