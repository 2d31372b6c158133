using System.Numerics;
using Tidrel.Engine;
using Tidrel.Engine.UI;
using Tidrel.Engine.Video;

namespace Tidrel.Desktop.CrossPromo;

/// <summary>
/// The content of a promo ad in its rectangle: a still image, or a video played by the engine's video player into a
/// render texture. <see cref="Ready"/> is raised once the first picture can be drawn, <see cref="Failed"/> when the file
/// is missing or cannot be decoded; <see cref="PlayedToEnd"/> each time a video reaches its end (videos loop).
/// </summary>
public sealed class PromoMedia : MonoBehaviour
{
    private RawImage? image;
    private Vector2 box;
    private bool ready;
    private bool failed;

    public event Action? Ready;

    public event Action<string>? Failed;

    public event Action? PlayedToEnd;

    public PromoContentKind Kind { get; private set; } = PromoContentKind.Missing;

    public bool IsReady => ready;

    /// <summary>The texture on screen: the decoded image or the video's render texture.</summary>
    public Texture? Texture => image?.texture;

    public VideoPlayer? Player { get; private set; }

    /// <summary>Starts showing <paramref name="path"/> fitted into <paramref name="fitInto"/> (canvas units). Main thread.</summary>
    public void Load(string path, Vector2 fitInto)
    {
        box = fitInto;
        image = gameObject.GetComponent<RawImage>() ?? gameObject.AddComponent<RawImage>();
        image.raycastTarget = false;
        image.color = Color.clear; // nothing drawn until there is a picture
        Kind = PromoContent.Inspect(path);
        switch (Kind)
        {
            case PromoContentKind.Missing:
                Fail($"the content file {path} does not exist");
                break;
            case PromoContentKind.Unknown:
                Fail($"the content file {path} is neither an image nor a video that can be played");
                break;
            case PromoContentKind.Image:
                var texture = PromoContent.LoadImage(path, out var error);
                if (texture is null)
                {
                    Fail(error ?? $"{path} cannot be decoded");
                    return;
                }
                Show(texture, texture.width, texture.height);
                break;
            case PromoContentKind.Video:
                var player = gameObject.AddComponent<VideoPlayer>();
                Player = player;
                player.source = VideoSource.Url;
                player.renderMode = VideoRenderMode.RenderTexture;
                player.audioOutputMode = VideoAudioOutputMode.None;
                player.isLooping = true;
                player.prepareCompleted += OnPrepared;
                player.started += OnStarted;
                player.errorReceived += OnError;
                player.loopPointReached += OnLoopPoint;
                player.url = path; // starts on its own
                break;
        }
    }

    protected override void OnDestroy()
    {
        if (Player is { } player)
        {
            player.prepareCompleted -= OnPrepared;
            player.started -= OnStarted;
            player.errorReceived -= OnError;
            player.loopPointReached -= OnLoopPoint;
        }
    }

    private void OnPrepared(VideoPlayer player)
    {
        var target = new RenderTexture(player.width, player.height) { name = "Promo video" };
        player.targetTexture = target;
        if (image is not null) image.texture = target;
        Resize(player.width, player.height);
    }

    private void OnStarted(VideoPlayer player) => Show(player.targetTexture, player.width, player.height);

    private void OnError(VideoPlayer player, string message)
    {
        if (ready)
        {
            Debug.LogWarning("[CP] The promo video stopped: " + message);
            return;
        }
        Fail(message);
    }

    private void OnLoopPoint(VideoPlayer player) => PlayedToEnd?.Invoke();

    private void Show(Texture? texture, int width, int height)
    {
        if (ready || failed || image is null) return;
        image.texture = texture;
        image.color = Color.white;
        Resize(width, height);
        ready = true;
        Ready?.Invoke();
    }

    private void Resize(int width, int height)
    {
        if (transform is RectTransform rt) rt.sizeDelta = PromoLayout.Fit(box, width, height);
    }

    private void Fail(string reason)
    {
        if (failed || ready) return;
        failed = true;
        Debug.LogWarning("[CP] The promo ad cannot be shown: " + reason);
        Failed?.Invoke(reason);
    }
}
