/*
 * Keeps one GPU copy per engine mesh or texture, stored with the version it was uploaded at. A Get
 * call compares that version with the object's current one and returns the stored handle when they
 * agree; otherwise it replaces the copy and records the new version. The cache owns its handles,
 * so callers must not unload them and should ask again for each use, since a version change can
 * free the old one.
 */
using Engine.Rendering;
using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>Uploads engine meshes and textures once and again when their version changes.</summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents still get separate uploads.
    /// </summary>
    private readonly Dictionary<Mesh, (RL.Mesh Mesh, int Version)> _meshes = new(ReferenceEqualityComparer.Instance as IEqualityComparer<Mesh>);
    private readonly Dictionary<Texture, (RL.Texture2D Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance as IEqualityComparer<Texture>);

    public RL.Mesh Get(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var e) && e.Version == mesh.version)
        {
            return e.Mesh;
        }

        // On a first request e is the default value with VaoId 0, so only an outdated upload is
        // freed here.
        if (e.Mesh.VaoId != 0)
        {
            RL.Raylib.UnloadMesh(e.Mesh);
        }

        var uploaded = Upload(mesh);
        _meshes[mesh] = (uploaded, mesh.version);
        return uploaded;
    }

    public RL.Texture2D Get(Texture texture)
    {
        if (_textures.TryGetValue(texture, out var e) && e.Version == texture.version)
        {
            return e.Texture;
        }

        // Encoded textures skip this path because their pixels must be decoded first; a changed
        // size needs new GPU storage.
        if (e.Texture.Id != 0 && texture.encoded is null && e.Texture.Width == texture.width && e.Texture.Height == texture.height)
        {
            // Same size: refresh the pixels in place.
            fixed (byte* p = texture.pixels)
            {
                RL.Raylib.UpdateTexture(e.Texture, p);
            }

            _textures[texture] = (e.Texture, texture.version);
            return e.Texture;
        }

        if (e.Texture.Id != 0)
        {
            RL.Raylib.UnloadTexture(e.Texture);
        }

        var t = Upload(texture);
        _textures[texture] = (t, texture.version);
        return t;
    }

    private static RL.Mesh Upload(Mesh mesh)
    {
        var m = new RL.Mesh(mesh.vertices.Length, mesh.triangles.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var v = m.VerticesAs<Vector3>();
        var n = m.NormalsAs<Vector3>();
        var t = m.TexCoordsAs<Vector2>();
        var idx = m.IndicesAs<ushort>();
        mesh.vertices.CopyTo(v);
        mesh.normals.CopyTo(n);
        mesh.uv.CopyTo(t);

        // Indices are narrowed to 16 bits, so each vertex number has to fit in 0 to 65535.
        for (var i = 0; i < mesh.triangles.Length; i++)
        {
            idx[i] = (ushort)mesh.triangles[i];
        }

        // Fills in the buffer ids on m, so it must run before m is returned; false asks for static
        // buffers.
        RL.Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static RL.Texture2D Upload(Texture texture)
    {
        RL.Texture2D t;
        if (texture.encoded is { } png)
        {
            var image = RL.Raylib.LoadImageFromMemory(".png", png);
            if (image.Data == null)
            {
                throw new InvalidDataException($"Texture '{texture.name}' is not a readable PNG image.");
            }

            // PNG rows run top to bottom; flip so that v = 0 is the bottom like generated textures.
            RL.Raylib.ImageFlipVertical(ref image);
            t = RL.Raylib.LoadTextureFromImage(image);
            RL.Raylib.UnloadImage(image);
        }
        else
        {
            // The image only borrows the pinned managed array, so it must not go through
            // UnloadImage, which would free memory the C heap does not own. The upload has to
            // happen while the pin holds.
            fixed (byte* p = texture.pixels)
            {
                var image = new RL.Image
                {
                    Data = p,
                    Width = texture.width,
                    Height = texture.height,
                    Mipmaps = 1,
                    Format = RL.PixelFormat.UncompressedR8G8B8A8,
                };
                t = RL.Raylib.LoadTextureFromImage(image);
            }
        }

        RL.Raylib.SetTextureFilter(t, texture.bilinear ? RL.TextureFilter.Bilinear : RL.TextureFilter.Point);
        RL.Raylib.SetTextureWrap(t, texture.wrap == TextureWrap.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
        return t;
    }

    /// <summary>
    /// Needs the graphics context still open, as unloading makes GL calls.
    /// </summary>
    public void Dispose()
    {
        foreach (var (_, e) in _meshes)
        {
            RL.Raylib.UnloadMesh(e.Mesh);
        }

        foreach (var (_, e) in _textures)
        {
            RL.Raylib.UnloadTexture(e.Texture);
        }

        _meshes.Clear();
        _textures.Clear();
    }
}
