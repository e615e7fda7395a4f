namespace Orrivale.Engine.UI;

/// <summary>Tweens for UI widgets; each targets its node, so killing by the node stops it.</summary>
public static class UiTweens
{
    public static ValueTween<float> FadeText(this TweenManager tweens, Text text, float alpha, float duration) =>
        (ValueTween<float>)tweens.To(() => text.Color.A, a => text.Color = text.Color.WithAlpha(a), alpha, duration).SetTarget(text);

    /// <summary>Fades a whole subtree through its group alpha.</summary>
    public static ValueTween<float> FadeGroup(this TweenManager tweens, CanvasGroup group, float alpha, float duration) =>
        (ValueTween<float>)tweens.To(() => group.Alpha, a => group.Alpha = a, alpha, duration).SetTarget(group);

    public static ValueTween<float> FadeImage(this TweenManager tweens, Image image, float alpha, float duration) =>
        (ValueTween<float>)tweens.To(() => image.Color.A, a => image.Color = image.Color.WithAlpha(a), alpha, duration).SetTarget(image);

    /// <summary>Animates an image's fill amount (a bar filling up).</summary>
    public static ValueTween<float> Fill(this TweenManager tweens, Image image, float amount, float duration) =>
        (ValueTween<float>)tweens.To(() => image.FillAmount, a => image.FillAmount = a, amount, duration).SetTarget(image);
}
