using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class MaskCullingTests : UITestBase
{
    [Fact]
    public void A_graphic_wholly_outside_its_mask_is_not_drawn_and_one_reaching_in_is_drawn_clipped()
    {
        var view = PlaceImage("View", new Vector2(0, 0), new Vector2(200, 200));
        view.GameObject.AddComponent<RectMask2D>();
        PlaceImage("Inside", new Vector2(10, 10), new Vector2(50, 50), view.Transform);
        PlaceImage("Edge", new Vector2(180, 10), new Vector2(50, 50), view.Transform);
        var outside = PlaceImage("Outside", new Vector2(210, 10), new Vector2(50, 50), view.Transform);
        outside.GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(-20, 0); // its shadow reaches in
        var far = PlaceImage("Far", new Vector2(0, 400), new Vector2(50, 50), view.Transform);
        Step();

        var drawn = Backend.LastFrame.Select(c => c.Source).ToArray();
        Assert.Contains("Canvas/View/Inside", drawn);
        Assert.Contains("Canvas/View/Edge", drawn);
        Assert.Contains("Canvas/View/Outside", drawn);
        Assert.DoesNotContain("Canvas/View/Far", drawn);
        Assert.All(Backend.LastFrame.Where(c => c.Source.StartsWith("Canvas/View/", StringComparison.Ordinal)), c => Assert.NotNull(c.Clip));

        far.RectTransform!.AnchoredPosition = new Vector2(0, 190); // scrolled into view
        Step();
        Assert.Contains("Canvas/View/Far", Backend.LastFrame.Select(c => c.Source));
    }
}
