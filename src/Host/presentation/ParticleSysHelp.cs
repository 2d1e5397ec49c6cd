using Engine;

namespace Host;

/// <summary>
/// A particle entry of an <see cref="AniFacade"/>: shows, hides, plays and stops the particle system on
/// its own object and tells the facade when that system has stopped after a play.
/// </summary>
public sealed class ParticleSysHelp : Behaviour, IParticleSystemStoppedHandler
{
    private ParticleSystem? _psys;
    private AniFacade? _ani;
    private int _index;
    private bool _isplay;
    private bool _restart;

    /// <summary>Takes the object's particle system, hides the object and becomes entry <paramref name="index"/> of <paramref name="ani"/>; false without a particle system.</summary>
    public bool Setup(AniFacade ani, int index)
    {
        _psys = GetComponent<ParticleSystem>();
        if (_psys is null) return false;
        gameObject.SetActive(false);
        _psys.stopAction = ParticleStopAction.Callback;
        _ani = ani;
        _index = index;
        _isplay = false;
        _restart = false;
        return true;
    }

    /// <summary>
    /// Shows the entry; with <paramref name="restart"/> the system (and its children) is stopped if it plays
    /// and started anew, otherwise it plays as its settings make it play when its object becomes active.
    /// </summary>
    public void Play(bool restart)
    {
        if (restart)
        {
            _isplay = false;
            if (_psys!.isPlaying) _psys.Stop();
        }
        gameObject.SetActive(true);
        _isplay = true;
        _restart = restart;
        if (restart) _psys!.Play(true);
    }

    /// <summary>Hides the entry without a report; a restarted system is stopped first.</summary>
    public void Stop()
    {
        if (!_isplay) return;
        // Cleared first: a system with no live particle reports its stop inside Stop().
        _isplay = false;
        if (_restart && !_psys!.isStopped) _psys.Stop();
        gameObject.SetActive(false);
    }

    /// <summary>Sets the system's simulation speed.</summary>
    public void SetSpeed(float mul) => _psys!.simulationSpeed = mul;

    /// <summary>Forgets the facade: later stops are not reported.</summary>
    public void Dispose() => _ani = null;

    /// <summary>The system stopped: reports it to the facade once per play.</summary>
    public void OnParticleSystemStopped()
    {
        if (!IsAlive(_ani) || !_isplay) return;
        _isplay = false;
        _ani!.OnPSysStopped(_index);
    }
}
