using System.Collections.Generic;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// One list of views and the next free sorting order within a range. Each view takes a block of orders as wide as
/// its own renderers need, in registration order; when the range runs out the whole list is packed again from the
/// minimum, and when even that does not fit the numbering wraps and later views share orders with earlier ones.
/// The floor-based list applies every order negated, so a later view draws below an earlier one.
/// </summary>
internal sealed class DrawOrderList<T> where T : GameplayObjectDisplay
{
    private readonly List<T> _views = new();
    private readonly bool _negate;
    private int _min;
    private int _max;

    public DrawOrderList(bool negate) => _negate = negate;

    public int CurrentOrder { get; private set; }

    public IReadOnlyList<T> Views => _views;

    public void SetRange(int min, int max)
    {
        _min = min;
        _max = max;
        CurrentOrder = min;
    }

    public void Register(T view)
    {
        _views.Add(view);
        CurrentOrder = Allocate(view, CurrentOrder);
    }

    public void Unregister(T view)
    {
        _views.Remove(view);
        if (_views.Count == 0) CurrentOrder = _min;
    }

    private int Allocate(T view, int current)
    {
        int offset = view.SortingOrderOffset;
        if (_min <= current && current <= _max && current + offset <= _max)
        {
            Place(view, current);
            return current + offset + 1;
        }
        int order = _min;
        for (int i = 0; i < _views.Count; i++)
        {
            var w = _views[i];
            int wOffset = w.SortingOrderOffset;
            if (order > _max || order + wOffset > _max) order = _min;
            Place(w, order);
            order += wOffset + 1;
        }
        return order;
    }

    private void Place(T view, int order) => view.SetSortingOrderInLayer(_negate ? -order : order);
}
