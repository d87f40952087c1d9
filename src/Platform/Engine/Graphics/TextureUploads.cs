namespace Tamsel.Engine;

/// <summary>
/// The renderer's record of what it has on the GPU: a texture is uploaded when it is first drawn and again when
/// its version moved since, at most once per frame however often it was applied or drawn; destroyed textures are
/// dropped. Kept apart from the GPU calls so the rule can be checked without a window.
/// </summary>
public sealed class TextureUploads<TGpu>
{
    private readonly Dictionary<Texture2D, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly Func<Texture2D, TGpu?, TGpu> upload;
    private readonly Action<TGpu> release;
    private readonly List<Texture2D> gone = new();
    private int frame;

    /// <param name="upload">Uploads the texture's pixels: makes the GPU copy (given none) or updates it.</param>
    /// <param name="release">Frees a GPU copy.</param>
    public TextureUploads(Func<Texture2D, TGpu?, TGpu> upload, Action<TGpu> release)
    {
        this.upload = upload;
        this.release = release;
    }

    /// <summary>Uploads done so far (all textures).</summary>
    public int UploadCount { get; private set; }

    public int Count => entries.Count;

    /// <summary>Starts a frame: a texture applied after its upload in the previous frame uploads again.</summary>
    public void BeginFrame() => frame++;

    /// <summary>The GPU copy to draw with, uploading first when needed.</summary>
    public TGpu Get(Texture2D texture)
    {
        if (entries.TryGetValue(texture, out var e) && (e.Version == texture.Version || e.Frame == frame))
        {
            e.LastUsed = frame;
            return e.Gpu;
        }
        var gpu = upload(texture, e is null ? default : e.Gpu);
        UploadCount++;
        entries[texture] = new Entry(gpu, texture.Version, frame) { LastUsed = frame };
        return gpu;
    }

    /// <summary>Frees the copies of destroyed textures.</summary>
    public void DropDestroyed()
    {
        gone.Clear();
        foreach (var (t, e) in entries)
            if (t.IsDestroyed) { release(e.Gpu); gone.Add(t); }
        foreach (var t in gone) entries.Remove(t);
    }

    /// <summary>
    /// Frees the copies of textures not drawn in this frame or the last, and forgets them, so textures nothing else
    /// holds any more can go; one drawn again later is simply uploaded again.
    /// </summary>
    public int ReleaseUnused()
    {
        gone.Clear();
        foreach (var (t, e) in entries)
            if (e.LastUsed < frame - 1) { release(e.Gpu); gone.Add(t); }
        foreach (var t in gone) entries.Remove(t);
        return gone.Count;
    }

    public void Clear()
    {
        foreach (var e in entries.Values) release(e.Gpu);
        entries.Clear();
    }

    private sealed record Entry(TGpu Gpu, int Version, int Frame)
    {
        public int LastUsed { get; set; }
    }
}
