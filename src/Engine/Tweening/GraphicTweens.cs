// Creators of tweens on UI graphics and materials, and the cross-fade of a whole UI subtree (the graphics'
// own cross-fade, which tints on top of their colour).
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tweens of colours and opacities of graphics and materials.</summary>
public static class GraphicTweens
{
    /// <summary>Fades the graphic's colour alpha to <paramref name="alpha"/> (0..1).</summary>
    public static Tweener Fade(Graphic graphic, float alpha, float duration)
        => Tweens.To(() => graphic.Color.a, a => { var c = graphic.Color; c.a = a; graphic.Color = c; }, alpha, duration).SetTarget(graphic);

    /// <summary>Tweens the graphic's colour, alpha included.</summary>
    public static Tweener Color(Graphic graphic, Color to, float duration)
        => Tweens.To(() => graphic.Color, c => graphic.Color = c, to, duration).SetTarget(graphic);

    /// <summary>Tweens a colour property of a material (for example "_TintColor").</summary>
    public static Tweener Color(Material material, string property, Color to, float duration)
        => Tweens.To(() => material.GetColor(property), c => material.SetColor(property, c), to, duration).SetTarget(material);

    /// <summary>Cross-fades the tint alpha of every UI graphic of the node and its active descendants to <paramref name="alpha"/>.</summary>
    public static void CrossFadeAlphaAll(PlacementNode node, float alpha, float duration, bool ignoreTimeScale)
    {
        foreach (var g in node.GetComponentsInChildren<Graphic>()) g.CrossFadeAlpha(alpha, duration, ignoreTimeScale);
    }

    /// <summary>Cross-fades the tint of every UI graphic of the node and its active descendants to <paramref name="color"/>, alpha included.</summary>
    public static void CrossFadeColorAll(PlacementNode node, Color color, float duration, bool ignoreTimeScale)
    {
        foreach (var g in node.GetComponentsInChildren<Graphic>()) g.CrossFadeColor(color, duration, ignoreTimeScale, useAlpha: true);
    }
}
