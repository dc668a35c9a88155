/*
 * Builds a small crate model as three bundles that need one another, for tests that load from a
 * folder. WriteCrate wraps the JSON constants and a header-only PNG in bundle writers and stores
 * them through Save: the texture, then the material that refers to it, then the template that
 * refers to the material.
 */
using System.Text;
using Velk.Engine.Assets;

namespace Velk.Engine.Tests.Assets;

/// <summary>Small bundles written straight with the container writer.</summary>
internal static class AssetFixture
{
    /// <summary>
    /// Gives 33 bytes that announce a size and hold no pixels, enough where the image is never
    /// decoded.
    /// </summary>
    public static byte[] Png(int w, int h)
    {
        // smallest valid header is all the engine reads for size; the backend decodes the rest
        var b = new List<byte> { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        b.AddRange("IHDR"u8.ToArray());
        // PNG stores numbers with the high byte first, so the little-endian bytes are swapped: a
        // width of 8 becomes 00 00 00 08.
        b.AddRange(BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(w)));
        b.AddRange(BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(h)));
        // Eight bits per channel, colour type 6 (RGBA), three zero method bytes, then four bytes
        // in the checksum field.
        b.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        return b.ToArray();
    }

    /// <summary>
    /// The "$ref" paths start at the root and name children that appear further down, so they can
    /// be resolved only once the whole tree exists. The material is asked for as "Crate" but stored
    /// as "crate", which exercises matching without regard to case.
    /// </summary>
    public const string CrateTemplate = """
    {
      "name": "crate",
      "components": [ { "type": "Marker", "fields": { "label": "root", "target": { "$ref": "lid/handle" }, "targetObject": { "$ref": "lid" }, "speed": 2.5, "offset": [1, 2, 3] } } ],
      "children": [
        {
          "name": "body",
          "position": [0, 0.5, 0],
          "components": [
            { "type": "MeshFilter", "fields": { "mesh": { "$primitive": "cube" } } },
            { "type": "MeshRenderer", "fields": { "sharedMaterial": { "$asset": "materials/crate", "name": "Crate" } } }
          ]
        },
        { "name": "lid", "position": [0, 1, 0], "rotation": [0, 90, 0], "children": [ { "name": "handle", "components": [ { "type": "Marker" } ] } ] }
      ]
    }
    """;

    public const string CrateMaterial = """
    { "shader": "Velk/Lit", "colors": { "_Color": [1, 0.5, 0.25, 1] }, "textures": { "_MainTex": { "$asset": "textures/crate", "name": "crate" } } }
    """;

    /// <summary>Writes textures/crate, materials/crate (needs the texture) and model/crate (needs the material).</summary>
    public static void WriteCrate(string dir)
    {
        // Dependencies carry the .pkg3d ending while "$asset" references leave it out; both must
        // name the same bundle.
        Save(dir, "textures/crate.pkg3d", new BundleWriter().Add("crate", AssetKind.Texture, Png(8, 4)));
        Save(dir, "materials/crate.pkg3d", new BundleWriter().Add("crate", AssetKind.Material, Encoding.UTF8.GetBytes(CrateMaterial)).AddDependency("textures/crate.pkg3d"));
        Save(dir, "model/crate.pkg3d", new BundleWriter().Add("crate", AssetKind.Template, Encoding.UTF8.GetBytes(CrateTemplate)).AddDependency("materials/crate.pkg3d"));
    }

    public static void Save(string dir, string bundle, BundleWriter w) => w.Save(Path.Combine(dir, bundle));
}
