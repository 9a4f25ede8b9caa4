namespace Quendal.Desktop;

/// <summary>
/// Where the last picture is kept, so that a frame in which little changed draws only the
/// rectangle around it and shows the rest as it was.
/// </summary>
internal interface IKeptPicture : IDisposable
{
    /// <summary>Ready for a picture of the window's size; false when none can be kept at that size.</summary>
    bool Fit(int width, int height);

    /// <summary>Drawing goes into the kept picture, only inside <paramref name="region"/> unless it is all of it.</summary>
    void Begin(PixelRect region);

    /// <summary>Ends drawing into the kept picture, which now holds the frame.</summary>
    void End();

    /// <summary>The frame is the picture kept, drawn anew nowhere: it is shown again whole.</summary>
    void Again();

    /// <summary>Shows what was drawn since the last call; false when the host is to swap the window's buffers itself.</summary>
    bool Show();

    /// <summary>The picture could not be shown as kept: the next frame is to be drawn whole.</summary>
    bool Lost { get; }
}
