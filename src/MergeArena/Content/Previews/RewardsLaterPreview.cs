namespace MergeArena.Content.Previews;

/// <summary>The daily reward panel, open, with no reward ready yet.</summary>
public static class RewardsLaterPreview
{
    public static void Build() => RewardsPreview.Show(ready: false);
}
