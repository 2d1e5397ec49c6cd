namespace GameHost.Desktop.Tests;

/// <summary>
/// A click whose press and release reach the window together (a quick tap, a touch screen, xdotool)
/// is still a press, a release and a click, in order, in one frame.
/// </summary>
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
        using var run = new DesktopSession([_content.Path], TestDisplay.Display);
        run.WaitFor(l => l.Contains("LUA: ready", StringComparison.Ordinal));
        var window = X11Window.Find(Title);

        window.Click(100, 100);

        var lines = new List<string>();
        while (lines.Count < 5)
            lines.Add(run.WaitFor(l => l.Contains("LUA: event", StringComparison.Ordinal) || l.Contains("LUA: input", StringComparison.Ordinal)));
        var frame = lines[0][(lines[0].LastIndexOf(' ') + 1)..];
        Assert.Equal(
            [$"event down {frame}", $"event up {frame}", $"event click {frame}", $"input down {frame}", $"input up {frame}"],
            lines.Select(l => l[(l.IndexOf("LUA: ", StringComparison.Ordinal) + 5)..].Trim()));
    }
}
