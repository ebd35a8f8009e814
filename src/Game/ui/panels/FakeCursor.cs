using Engine.Input;
using Engine.Scene;

namespace Game.Scripts.Views;

/// <summary>
/// A drawn cursor in place of the system's, for recordings of the game: it follows the pointer; K and L
/// pick the previous or next picture, Space switches between it and the system cursor.
/// </summary>
public sealed class FakeCursor : Behaviour
{
    private GameObject[] _cursors = [];
    private bool _enabled;

    /// <summary>The cursor pictures.</summary>
    public GameObject[] Cursors
    {
        get => _cursors;
        set => _cursors = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The index of the picture shown.</summary>
    public int CurrentCursor { get; private set; }

    protected override void OnEnable()
    {
        Input.CursorVisible = false;
        ShowOnly(CurrentCursor);
        _enabled = true;
    }

    protected override void OnDisable() => Input.CursorVisible = true;

    protected override void Update()
    {
        var pointer = Input.PointerPosition;
        Transform.Position = new Vec3(pointer.X, pointer.Y, 0f);
        if (_cursors.Length == 0) return;
        if (Input.KeyWentDown(Key.K)) Select((CurrentCursor - 1 + _cursors.Length) % _cursors.Length);
        else if (Input.KeyWentDown(Key.L)) Select((CurrentCursor + 1) % _cursors.Length);
        else if (Input.KeyWentDown(Key.Space)) Toggle();
    }

    private void Select(int index)
    {
        CurrentCursor = index;
        ShowOnly(index);
    }

    private void Toggle()
    {
        Input.CursorVisible = _enabled;
        _cursors[CurrentCursor].SetActive(!_enabled);
        _enabled = !_enabled;
    }

    private void ShowOnly(int index)
    {
        for (var i = 0; i < _cursors.Length; i++) _cursors[i].SetActive(i == index);
    }
}
