using Emberhop.Engine;
using Emberhop.Engine.Rendering;

namespace Corvane.ScriptableArchitecture;

/// <summary>
/// Every <see cref="_delay"/> seconds of game time gives each listed character a random bright colour.
/// Time beyond the delay is dropped, so the rhythm restarts from each recolouring.
/// </summary>
public class PlayerColorChanger : Behaviour
{
    protected internal PlayerScriptableList? _playerList;
    protected internal float _delay = 3;
    protected internal float _timer;

    [NonSerialized] private bool _missingReported;

    protected override void OnUpdate()
    {
        _timer += GameTime.DeltaTime;
        if (_timer < _delay) return;
        if (!_playerList.IsAlive())
        {
            MissingReference.Report(this, ref _missingReported, "player list");
            _timer = 0;
            return;
        }
        var items = _playerList.Items;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var player = items[i];
            if (!player.IsAlive()) continue;
            var renderer = player.GetComponent<Renderer>();
            if (renderer.IsAlive()) renderer.Material.Color = Rng.ColorHsv(0f, 1f, 1f, 1f, 0.5f, 1f);
        }
        _timer = 0;
    }
}
