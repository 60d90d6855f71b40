namespace Featherdrop.Platform.Audio;

/// <summary>
/// The voices of an audio backend by number: numbers start at 1 (0 means "no voice") and a
/// freed number is given out again, so a long session does not grow the table.
/// </summary>
internal sealed class VoiceSlots<T> where T : class
{
    private readonly List<T?> _slots = [];
    private readonly Stack<int> _free = new();

    /// <summary>Voices alive now.</summary>
    public int Count { get; private set; }

    /// <summary>The highest number ever given out: voices are 1 to this (some may be free).</summary>
    public int Highest => _slots.Count;

    public int Add(T voice)
    {
        int id;
        if (_free.Count > 0)
        {
            id = _free.Pop();
            _slots[id - 1] = voice;
        }
        else
        {
            _slots.Add(voice);
            id = _slots.Count;
        }
        Count++;
        return id;
    }

    public T? Get(int id) => id >= 1 && id <= _slots.Count ? _slots[id - 1] : null;

    public bool Remove(int id)
    {
        if (Get(id) is null) return false;
        _slots[id - 1] = null;
        _free.Push(id);
        Count--;
        return true;
    }
}
