/*
 * Builds a whole user interface from a JSON template and checks that the copies work
 * independently. The template is parsed once and instantiated twice; after one frame the first
 * copy's fields are compared with the JSON and its button is clicked with the simulated mouse. The
 * template brings its own Canvas and EventSystem, so the fixture's Canvas helper is not called.
 */
using Engine.UI;

namespace Engine.Tests.Presentation;

public class TemplateUiTests : PresentationTest
{
    /// <summary>
    /// A "ref" path starts with the root's own name, as in Canvas/Panel/Ok, whereas the Find calls
    /// below start beneath the root. The reference resolution equals the fixture's screen, so the
    /// scale is 1.
    /// </summary>
    private const string Json = """
        { "name": "Canvas", "rect": {},
          "components": [ { "type": "Canvas" }, { "type": "CanvasScaler", "ReferenceResolution": [1280, 720] }, { "type": "EventSystem" } ],
          "children": [
            { "name": "Panel", "rect": { "sizeDelta": [300, 200] },
              "components": [ { "type": "VerticalLayoutGroup", "Spacing": 10, "Padding": { "Left": 5, "Top": 5 }, "ChildAlignment": "UpperCenter" } ],
              "children": [
                { "name": "Ok", "rect": { "sizeDelta": [120, 40] },
                  "components": [ { "type": "Image", "Color": "#5B8CFF" },
                                  { "type": "Button", "TargetGraphic": { "ref": "Canvas/Panel/Ok" } } ],
                  "children": [ { "name": "Label", "rect": { "sizeDelta": [120, 40] },
                                  "components": [ { "type": "Text", "Content": "OK 确定", "FontSize": 20, "Alignment": "MiddleCenter" } ] } ] },
                { "name": "Volume", "rect": { "sizeDelta": [200, 20] },
                  "components": [ { "type": "Image" }, { "type": "Slider", "MinValue": 0, "MaxValue": 100, "Value": 40 } ] } ] } ] }
        """;

    [Fact]
    public void Ui_components_come_from_templates_with_their_fields_and_work_in_each_copy()
    {
        var template = Template.FromJson("ui/panel.prefab", Json);
        var first = template.Instantiate();
        var second = template.Instantiate();
        // Both copies have the same layout and would lie on top of each other, so the second is
        // switched off to keep it out of the click.
        second.SetActive(false);
        Loop.Step(1f / 60);

        var ok = first.Node.Find("Panel/Ok")!.SceneObject;
        var button = ok.GetComponent<Button>()!;
        // The reference must resolve to the Image inside this copy, hence the identity check.
        Assert.Same(ok.GetComponent<Image>(), button.TargetGraphic);
        Assert.Equal("OK 确定", ok.GetComponentInChildren<Text>()!.Content);
        Assert.Equal(40, first.Node.Find("Panel/Volume")!.SceneObject.GetComponent<Slider>()!.Value);
        var group = first.Node.Find("Panel")!.SceneObject.GetComponent<VerticalLayoutGroup>()!;
        Assert.Equal((5, 10f, TextAnchor.UpperCenter), (group.Padding.Left, group.Spacing, group.ChildAlignment));

        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var centre = ((RectNode)ok.Node).GetWorldCorners();
        // Corners 0 and 2 are opposite, so their average is the button's middle wherever the
        // layout group has put it.
        Click((centre[0].x + centre[2].x) / 2, (centre[0].y + centre[2].y) / 2);
        Assert.Equal(1, clicks);
        Assert.NotSame(button, second.Node.Find("Panel/Ok")!.SceneObject.GetComponent<Button>());
    }
}
