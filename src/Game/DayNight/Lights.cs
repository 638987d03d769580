using Engine;
using R3;

namespace Night;

/// <summary>Two lamps blinking in a fixed round of four steps of five seconds: both, the second, the first, none.</summary>
public class Lights : Behaviour
{
    public const float StepSeconds = 5f;

    public SceneObject? light0;
    public SceneObject? light1;

    private int _step;

    public int Step => _step;

    protected override void OnCreated()
    {
        Show(0);
        GameTime.Every(StepSeconds).Subscribe(_ => Show(_step + 1)).AddTo(this);
    }

    private void Show(int step)
    {
        _step = step % 4;
        light0?.SetActive(_step is 0 or 2);
        light1?.SetActive(_step is 0 or 1);
    }
}
