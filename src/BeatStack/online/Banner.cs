using System.Collections;
using System.Numerics;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// One banner of the donation carousel: it fetches its picture from the backend's storage and
/// keeps itself inside a ring of three, jumping three widths to the other end when it has been
/// dragged too far and telling the panel which way it went.
/// The positions are horizontal world positions; the picture's rectangle width is local, so it
/// is scaled into world units before it is set against them, whatever the canvas's scale.
/// </summary>
public sealed class Banner : Component
{
    public delegate void Del(string str);

    public RawImage img;
    public int idx;
    /// <summary>A download address that has arrived and whose download has not started; written
    /// by the storage's worker, read and cleared by the frame step.</summary>
    public volatile string url = "";
    public UIDonation parent;
    public float maxX;
    public float minX;

    public void Init(UIDonation ui, Vector2 v, int index)
    {
        img.node.SetRect(v.X, v.Y);
        float w = WorldWidth();
        var p = node.position;
        maxX = p.X + 1.5f * w;
        minX = p.X - 1.5f * w;
        node.position = new Vector3(p.X + w * index, p.Y, p.Z);
        node.SetActive(true);
        parent = ui;
        if (idx >= 0 && idx < Def.IMG_BANNER.Count) FireBase.inst?.GetSpriteURL(Def.IMG_BANNER[idx], SetUrl);
        else Log.Error("Banner " + node.name + ": no picture number " + idx);
    }

    public void SetUrl(string str) { url = str; }

    protected internal override void Update()
    {
        var p = node.position;
        float w = WorldWidth();
        if (p.X > maxX)
        {
            node.position = new Vector3(p.X - 3 * w, p.Y, p.Z);
            Jumped(true);
        }
        else if (p.X < minX)
        {
            node.position = new Vector3(p.X + 3 * w, p.Y, p.Z);
            Jumped(false);
        }

        var u = url;
        if (!string.IsNullOrEmpty(u))
        {
            StartCoroutine(Download(u));
            url = "";
        }
    }

    float WorldWidth() => img != null ? img.node.width * img.node.lossyScale : 0;

    void Jumped(bool right)
    {
        if (parent != null) parent.UpdatePos(right);
    }

    public IEnumerator Download(string str)
    {
        var web = world?.services?.WebDownload;
        if (web == null)
        {
            Log.Info("no web download");
            yield break;
        }
        var request = web.DownloadPictureAsync(str);
        while (!request.IsCompleted) yield return null;
        var result = request.IsCompletedSuccessfully ? request.Result : PictureDownload.Failed(FireBase.ErrorText(request.Exception));
        if (!result.Ok)
        {
            Log.Info(result.Error);
            yield break;
        }
        SetTexture(result.Picture);
    }

    public void SetTexture(Sprite texture)
    {
        img.texture = texture;
    }
}
