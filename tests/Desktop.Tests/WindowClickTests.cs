namespace GameHost.Desktop.Tests;

/// <summary>
/// A click whose press and release reach the window together (a quick tap, a touch screen, xdotool)
/// is still a press, a release and a click, in order.
/// </summary>
[Collection(SerialGroups.InputDisplay)]
public sealed class WindowClickTests : IDisposable
{
    private const string Title = "click tests";

    private readonly TempFolder _content = new();

    public void Dispose() => _content.Dispose();

    [KeyboardFact]
    public void AQuickClickIsDownUpAndClickInOrder()
    {
        _content.Write("content.json", $$"""{ "window": { "title": "{{Title}}" } }""");
        // A trigger over the whole screen reports each pointer event with its frame; the update reports what Input saw.
        _content.Write("lua/main.lua", """
            local E, U = Host.Engine, Host.LuaUtil
            local canvas = E.GameObject('Canvas')
            canvas:AddComponent(E.RectTransform)
            canvas:AddComponent(E.Canvas)
            local go = E.GameObject('Pad')
            local rt = go:AddComponent(E.RectTransform)
            U.SetParent(go, canvas.transform)
            rt.anchorMin = { x = 0, y = 0 }
            rt.anchorMax = { x = 1, y = 1 }
            go:AddComponent(E.Image)
            local trigger = go:AddComponent(E.EventTrigger)
            for kind, name in pairs({ [2] = 'down', [3] = 'up', [4] = 'click' }) do
              U.EventTriggerAdd(trigger, kind, function() print('event ' .. name .. ' ' .. E.Time.frameCount) end)
            end
            Host.Game.GameBehavior.sInst.updateFunc = function()
              local f = E.Time.frameCount
              if f == 10 then print('ready') end
              if E.Input.GetMouseButtonDown(0) then print('input down ' .. f) end
              if E.Input.GetMouseButtonUp(0) then print('input up ' .. f) end
            end
            """);
        using var run = new DesktopSession([_content.Path], TestDisplay.Input);
        run.WaitFor(l => l.Contains("LUA: ready", StringComparison.Ordinal));
        var window = X11Window.Find(Title);

        window.Click(100, 100);

        var lines = new List<string>();
        while (lines.Count < 5)
            lines.Add(run.WaitFor(l => l.Contains("LUA: event", StringComparison.Ordinal) || l.Contains("LUA: input", StringComparison.Ordinal)));
        // Usually the press and release reach one poll, so all five share a frame; on a busy machine a frame may
        // begin between them, and then the release and the click come in the next one. Nothing is lost either way.
        var seen = lines.Select(l => l[(l.IndexOf("LUA: ", StringComparison.Ordinal) + 5)..].Trim())
            .Select(l => (What: l[..l.LastIndexOf(' ')], Frame: int.Parse(l[(l.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture)))
            .ToList();
        var frameOf = seen.ToDictionary(e => e.What, e => e.Frame);
        Assert.Equal(["event down", "event up", "event click"], seen.Where(e => e.What.StartsWith("event", StringComparison.Ordinal)).Select(e => e.What));
        Assert.Equal(frameOf["event down"], frameOf["input down"]);
        Assert.Equal(frameOf["event up"], frameOf["input up"]);
        Assert.Equal(frameOf["event up"], frameOf["event click"]);
        Assert.InRange(frameOf["event up"], frameOf["event down"], frameOf["event down"] + 1);
    }
}
