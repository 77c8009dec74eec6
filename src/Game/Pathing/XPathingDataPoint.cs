namespace BrennGameBasic;

/// <summary>The ground data of one cell: where it is, its height and what entering it costs.</summary>
/// <remarks>
/// The cells built over it are told of every change to what the search reads (passability, resistance,
/// the lazy mark), so the dense store's flat copy of those values never goes stale, whoever writes them.
/// </remarks>
public class XPathingDataPoint
{
    public IntVector2 pos;
    public float height;

    private bool _passable;
    private float _resistance;
    private bool _lazyGroundInfo;

    // The cells that use this ground data: usually one; more only when a set-up serves several path-finders.
    private XPathingPoint? _user;
    private List<XPathingPoint>? _moreUsers;

    /// <summary>Whether the ground can be walked at all; set from <see cref="resistance"/> &gt; 0.</summary>
    public bool passable
    {
        get => _passable;
        set
        {
            _passable = value;
            Changed();
        }
    }

    /// <summary>One bit per <see cref="PathingDirection"/>; kept for the scripts, read by nothing here.</summary>
    public byte directionalGroundPassable;

    /// <summary>The cost factor of entering the cell; 0 means impassable.</summary>
    public float resistance
    {
        get => _resistance;
        set
        {
            _resistance = value;
            Changed();
        }
    }

    /// <summary>Not resolved yet: the resistance is a stand-in until the passability function is asked.</summary>
    public bool lazyGroundInfo
    {
        get => _lazyGroundInfo;
        set
        {
            _lazyGroundInfo = value;
            Changed();
        }
    }

    public XPathingDataPoint(IntVector2 pos, float height, float resistance, bool lazyGroundInfo)
    {
        Reset(pos, height, resistance, lazyGroundInfo);
    }

    /// <summary>Sets every field as the constructor does.</summary>
    public void Reset(IntVector2 pos, float height, float resistance, bool lazyGroundInfo)
    {
        this.pos = pos;
        this.height = height;
        _resistance = resistance;
        _lazyGroundInfo = lazyGroundInfo;
        _passable = resistance > 0;
        Changed();
    }

    /// <summary>The resolution of a lazy cell in one change: its resistance, passability and the lazy mark cleared.</summary>
    internal void Resolve(float resistance, bool passable)
    {
        _resistance = resistance;
        _passable = passable;
        _lazyGroundInfo = false;
        Changed();
    }

    internal void AddUser(XPathingPoint cell)
    {
        if (_user is null) _user = cell;
        else (_moreUsers ??= new List<XPathingPoint>()).Add(cell);
    }

    internal void RemoveUser(XPathingPoint cell)
    {
        if (ReferenceEquals(_user, cell))
        {
            _user = null;
            if (_moreUsers is { Count: > 0 })
            {
                _user = _moreUsers[^1];
                _moreUsers.RemoveAt(_moreUsers.Count - 1);
            }
        }
        else
        {
            _moreUsers?.Remove(cell);
        }
    }

    private void Changed()
    {
        _user?.GroundChanged();
        if (_moreUsers is null) return;
        foreach (var cell in _moreUsers) cell.GroundChanged();
    }
}
