namespace Felt.Engine;

/// <summary>The batches a camera draws this frame, ordered by sorting order and queue before they reach the device.</summary>
public sealed class DrawList
{
    readonly List<DrawBatch> _batches = [];

    public int Count => _batches.Count;

    public DrawBatch this[int index] => _batches[index];

    /// <summary>Adds a batch; empty batches are skipped.</summary>
    public void Add(DrawBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        if (batch.IndexCount > 0)
            _batches.Add(batch);
    }

    internal void Clear() => _batches.Clear();

    /// <summary>Stable by sorting order, then queue: an insertion sort, since batches mostly arrive in order and nothing may be allocated.</summary>
    internal void SortByQueue()
    {
        for (var i = 1; i < _batches.Count; i++)
        {
            var item = _batches[i];
            var j = i - 1;
            while (j >= 0 && After(_batches[j], item))
            {
                _batches[j + 1] = _batches[j];
                j--;
            }
            _batches[j + 1] = item;
        }
    }

    static bool After(DrawBatch a, DrawBatch b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder > b.SortingOrder : a.Queue > b.Queue;
}
