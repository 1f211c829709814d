using DailyRewardSystem;
using MergeArena.Content.Art;
using MergeArena.Engine.UI;

namespace MergeArena.Content;

/// <summary>The daily reward panel, its open button with the "ready" badge, and the pictures of the rewards.</summary>
public static class RewardsBuilder
{
    private static readonly Color PurpleDark = Color.Hex("#7447D6");

    /// <summary>
    /// Builds the panel (closed) on <paramref name="canvas"/> and its open button at the canvas's top
    /// left; place the button where it belongs. The component runs on an object of its own so its
    /// readiness checks go on while the panel is closed.
    /// </summary>
    public static (Button open, GameObject panel) BuildDailyRewards(Transform canvas)
    {
        var rewards = UiKit.At(canvas, "DailyRewards", 0f, 0f, 0, 0).gameObject.AddComponent<DailyRewards>();
        rewards.rewardsDB = RewardsDatabase.FromContent();
        rewards.iconCoinsSprite = CoinPicture;
        rewards.iconGemsSprite = GemPicture;
        rewards.iconMetalsSprite = SpriteFactory.Disc(Palette.Stone, Palette.Stone.Scale(0.7f), 256);

        var open = UiKit.Button(canvas, "OpenDailyRewards", null, Palette.Purple, PurpleDark, 0f, 0f, 78, 78, 66, 160);
        var gift = UiKit.At(open.transform, "Icon", 0.5f, 0.5f, 50, 50, 0, -3).gameObject.AddComponent<Image>();
        gift.sprite = GiftPicture; gift.preserveAspect = true; gift.raycastTarget = false;
        var badge = UiKit.At(open.transform, "ReadyBadge", 1f, 0f, 32, 32, -4, 4);
        var badgeImg = badge.gameObject.AddComponent<Image>();
        badgeImg.sprite = SpriteFactory.Disc(Palette.Bad, Palette.White, 64);
        badgeImg.raycastTarget = false;
        UiKit.FillLabel(badge.transform, "Mark", "!", 22, Palette.White).rectTransform.anchoredPosition = new System.Numerics.Vector2(0, -1);
        badge.gameObject.SetActive(false);
        rewards.openButton = open;

        var (panel, card) = ComfortBuilder.FitModal(canvas, "RewardsCanvas", "DAILY REWARD");
        rewards.rewardsCanvas = panel;
        var c = card.transform;
        rewards.closeButton = ComfortBuilder.CloseButton(c);

        // The balance the claims pay into, in both states: a claim visibly adds to it.
        var balance = UiKit.At(c, "Balance", 0.5f, 0f, 240, 30, 0, 104);
        UiKit.Box(balance, Palette.Ink.WithAlpha(0.1f), 15);
        var coin = UiKit.At(balance.transform, "Coin", 0f, 0.5f, 24, 24, 18, 0).gameObject.AddComponent<Image>();
        coin.sprite = CoinPicture; coin.preserveAspect = true; coin.raycastTarget = false;
        rewards.balanceText = UiKit.Label(balance.transform, "Amount", "Reward coins: 0", 20, Palette.Ink, 0f, 0.5f, 190, 26, 130, 0, TextAnchor.MiddleLeft);

        // Ready: the reward on offer and the claim controls. They live only here, so a reward can be
        // claimed only while one is ready.
        var ready = UiKit.Fill(c, "RewardsNotification");
        ComfortBuilder.Caption(ComfortBuilder.Row(ready.transform, "Headline", 140, 32), "Your reward is ready!", 26, Palette.Ink);
        var glow = UiKit.At(ready.transform, "Glow", 0.5f, 0f, 128, 128, 0, 214);
        UiKit.Box(glow, Color.Lerp(Palette.Panel, Palette.Highlight, 0.5f), 64);
        var picture = UiKit.At(ready.transform, "RewardImage", 0.5f, 0f, 106, 106, 0, 214).gameObject.AddComponent<Image>();
        picture.preserveAspect = true; picture.raycastTarget = false;
        picture.sprite = CoinPicture;
        rewards.rewardImage = picture;
        rewards.rewardAmountText = UiKit.Label(ready.transform, "RewardAmount", "", 48, Palette.Gold, 0.5f, 0f, 220, 50, 0, 302, outline: true);
        var claim = Wide(UiKit.Button(ready.transform, "Claim", "Claim", Palette.Good, Palette.GoodDark, 0.5f, 0f, 0, 54, 0, 356, 30));
        rewards.claimButton = claim;
        var twice = Wide(UiKit.Button(ready.transform, "X2Clam", null, Palette.Primary, Palette.PrimaryDark, 0.5f, 0f, 0, 54, 0, 416, 28));
        var play = UiKit.At(twice.transform, "Play", 0f, 0.5f, 34, 34, 36, -4).gameObject.AddComponent<Image>();
        play.sprite = ScreenArt.Play; play.preserveAspect = true; play.raycastTarget = false;
        var twiceText = UiKit.FillLabel(twice.transform, "Caption", "Claim x2", 28, Palette.White, outline: true);
        twiceText.rectTransform.sizeDelta = new System.Numerics.Vector2(-64, 0);
        twiceText.rectTransform.anchoredPosition = new System.Numerics.Vector2(26, -4);
        twiceText.raycastTarget = false;
        rewards.X2Clam = twice;
        ready.gameObject.SetActive(false);
        rewards.rewardsNotification = ready.gameObject;

        // Not ready: how long until the first, or the next, reward.
        var later = UiKit.Fill(c, "NoMoreRewardsPanel");
        var clock = UiKit.At(later.transform, "Clock", 0.5f, 0f, 110, 110, 0, 190).gameObject.AddComponent<Image>();
        clock.sprite = ClockPicture; clock.preserveAspect = true; clock.raycastTarget = false;
        rewards.laterHeadline = ComfortBuilder.Caption(ComfortBuilder.Row(later.transform, "Headline", 276, 40), "Come back later!", 30, Palette.Ink);
        rewards.laterHint = ComfortBuilder.Caption(ComfortBuilder.Row(later.transform, "Hint", 328, 52), "", 22, Palette.Ink.WithAlpha(0.8f), bold: false);
        var ok = Wide(UiKit.Button(later.transform, "Ok", "OK", Palette.Blue, Palette.BlueDark, 0.5f, 0f, 0, 54, 0, 408, 30));
        ok.onClick.AddListener(rewards.OnCloseButtonClick);
        rewards.noMoreRewardsPanel = later.gameObject;

        var badgeRule = open.gameObject.AddComponent<RewardBadge>();
        badgeRule.notification = ready.gameObject;
        badgeRule.badge = badge.gameObject;

        panel.AddComponent<EscapeClosable>().close = rewards.OnCloseButtonClick;
        panel.SetActive(false);
        return (open, panel);
    }

    /// <summary>A button across most of the card, anchored to the card's width so it fits when the UI scale narrows it.</summary>
    private static Button Wide(Button b)
    {
        var rt = b.GetComponent<RectTransform>();
        rt.anchorMin = new System.Numerics.Vector2(0.12f, 0f);
        rt.anchorMax = new System.Numerics.Vector2(0.88f, 0f);
        rt.sizeDelta = new System.Numerics.Vector2(0, rt.sizeDelta.Y);
        return b;
    }

    private static readonly Dictionary<string, Sprite> Pictures = new();

    /// <summary>Paints a square picture from a colour function (x, y in 0..1, y down; null is clear), 2x2 samples a pixel.</summary>
    private static Sprite Paint(string key, Func<float, float, Color?> at, int size = 192)
    {
        lock (Pictures)
        {
            if (Pictures.TryGetValue(key, out var s)) return s;
            var t = Texture2D.Painted(size, size, t =>
            {
                for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float r = 0, g = 0, b = 0, a = 0;
                    for (int sy = 0; sy < 2; sy++)
                    for (int sx = 0; sx < 2; sx++)
                    {
                        if (at((x + 0.25f + sx * 0.5f) / size, (y + 0.25f + sy * 0.5f) / size) is not { } c) continue;
                        r += c.r * c.a; g += c.g * c.a; b += c.b * c.a; a += c.a;
                    }
                    t.SetPixel(x, y, a <= 0 ? Color.clear : new Color(r / a, g / a, b / a, a / 4f));
                }
            });
            t.name = key;
            s = Sprite.Whole(t);
            s.name = key;
            Pictures[key] = s;
            return s;
        }
    }

    private static float R(float x, float y) => MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f));

    /// <summary>A gold coin with a rim, an inner ring and a star.</summary>
    public static Sprite CoinPicture => Paint("reward-coin", (x, y) =>
    {
        float r = R(x, y);
        if (r > 0.48f) return null;
        if (r > 0.42f) return Palette.GoldDark;
        if (r > 0.35f && r < 0.38f) return Palette.GoldDark;
        if (InStar(x, y, 0.22f, 0.09f)) return Color.Lerp(Palette.Highlight, Palette.White, 0.55f);
        var face = Color.Lerp(Palette.Highlight, Palette.Gold, y);
        return x + y < 0.55f && r > 0.26f ? Color.Lerp(face, Palette.White, 0.35f) : face;
    });

    /// <summary>A purple gem, for rewards of other kinds.</summary>
    public static Sprite GemPicture => Paint("reward-gem", (x, y) =>
    {
        float dx = MathF.Abs(x - 0.5f);
        if (y < 0.2f || y > 0.85f) return null;
        if (y < 0.4f) return dx < 0.2f + (y - 0.2f) * 0.75f ? (x < 0.5f ? Palette.Purple.Scale(1.15f) : Palette.Purple) : null;
        float half = 0.35f * (0.85f - y) / 0.45f;
        return dx < half ? (x < 0.5f ? Palette.Purple : Color.Hex("#7447D6")) : null;
    });

    /// <summary>A clock face: the next reward is on its way.</summary>
    private static Sprite ClockPicture => Paint("reward-clock", (x, y) =>
    {
        float r = R(x, y);
        if (r > 0.46f) return null;
        if (r > 0.39f) return Palette.Blue;
        bool hand = (MathF.Abs(x - 0.5f) < 0.025f && y > 0.24f && y < 0.52f) || (MathF.Abs(y - 0.5f) < 0.025f && x > 0.48f && x < 0.7f);
        if (hand || r < 0.04f) return Palette.Ink;
        float a = MathF.Atan2(y - 0.5f, x - 0.5f);
        bool tick = r > 0.31f && r < 0.36f && MathF.Abs(MathF.IEEERemainder(a, MathF.PI / 2f)) < 0.06f;
        return tick ? Palette.Ink.WithAlpha(0.7f) : Palette.White;
    });

    /// <summary>A wrapped present, for the open button.</summary>
    private static Sprite GiftPicture => Paint("reward-gift", (x, y) =>
    {
        bool ribbonV = MathF.Abs(x - 0.5f) < 0.07f;
        bool bow = y > 0.12f && y < 0.3f && (R(x + 0.12f, y + 0.29f) < 0.1f || R(x - 0.12f, y + 0.29f) < 0.1f);
        if (bow) return Palette.Highlight;
        if (y > 0.28f && y < 0.42f && x > 0.12f && x < 0.88f) return ribbonV ? Palette.Highlight : Palette.Bad.Scale(1.1f);
        if (y >= 0.42f && y < 0.88f && x > 0.18f && x < 0.82f) return ribbonV ? Palette.Highlight : Palette.Bad;
        return null;
    });

    private static bool InStar(float x, float y, float outer, float inner)
    {
        float dx = x - 0.5f, dy = y - 0.52f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        if (r > outer) return false;
        float a = MathF.Atan2(dy, dx) + MathF.PI / 2f;
        float sector = MathF.PI / 5f;
        float k = MathF.Abs(MathF.IEEERemainder(a, 2f * sector)) / sector; // 0 at a point, 1 between points
        return r <= outer + (inner - outer) * k;
    }
}
