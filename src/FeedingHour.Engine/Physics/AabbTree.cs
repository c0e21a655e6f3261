/*
 * Finds the items whose boxes may touch a box or a ray without testing every one, by walking a
 * binary tree kept as an array of nodes linked by index. Insert hands out a node index that the
 * caller keeps for Update, SetItem, FatBounds and Remove; Query and Raycast pass stored items to a
 * struct visitor, which decides whether to go on. Changes run through InsertLeaf and RemoveLeaf,
 * which re-fit and rebalance the ancestors, while Rebuild replaces the inner nodes in bulk. Both
 * walks use the same stack fields, so a visitor must not start another walk on this tree or change
 * it.
 */
using System.Numerics;

namespace FeedingHour.Engine.Physics;

/// <summary>Visits the leaves a tree walk reaches; a struct, so the walk is inlined and allocates nothing.</summary>
internal interface ITreeVisitor
{
    /// <summary>Handles one leaf; returns false to end the walk.</summary>
    bool Visit(int item);
}

/// <summary>Visits leaves along a ray and may shorten it as nearer hits are found.</summary>
internal interface IRayVisitor
{
    /// <summary>Handles one leaf; returns the ray length to keep searching (0 or less ends the walk).</summary>
    float Visit(int item, float maxDistance);
}

/// <summary>
/// A dynamic bounding-volume tree: leaves hold an item index and a slightly fattened box, so small
/// moves only re-fit when a shape leaves its fat box. Inserts pick the sibling that grows the tree's
/// surface least, and the tree is kept balanced by rotations.
/// </summary>
internal sealed class AabbTree
{
    private const int Null = -1;

    /// <summary>
    /// Growing replaces this array, so code that may call Allocate holds node indices, not refs
    /// into it.
    /// </summary>
    private Node[] nodes = new Node[64];
    private int root = Null;
    private int freeList = Null;
    /// <summary>
    /// Scratch for the walks, kept between calls to avoid allocating; stackEntry runs parallel to
    /// it and must have the same length.
    /// </summary>
    private int[] stack = new int[128];
    private float[] stackEntry = new float[128];

    public AabbTree()
    {
        BuildFreeList(0);
    }

    /// <summary>
    /// Rebuild sizes its leaf array by this count, so it has to match the number of live leaves
    /// exactly.
    /// </summary>
    public int LeafCount { get; private set; }

    public int Height => root == Null ? 0 : nodes[root].Height;

    public Aabb FatBounds(int proxy) => nodes[proxy].Box;

    /// <summary>
    /// Stores the box as given: the caller adds the margin here, whereas Update adds it itself. The
    /// returned id stays valid through Update and Rebuild until Remove, after which the slot may be
    /// handed out again.
    /// </summary>
    public int Insert(in Aabb fatBox, int item)
    {
        var leaf = Allocate();
        nodes[leaf].Box = fatBox;
        nodes[leaf].Item = item;
        nodes[leaf].Height = 0;
        InsertLeaf(leaf);
        LeafCount++;
        return leaf;
    }

    /// <summary>
    /// The proxy must be a live id from Insert. Nothing checks this, and removing one twice would
    /// link its slot into the free list twice.
    /// </summary>
    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        Free(proxy);
        LeafCount--;
    }

    /// <summary>Moves a leaf when its tight box has left its fat box; true if it moved.</summary>
    public bool Update(int proxy, in Aabb tightBox, float margin)
    {
        if (nodes[proxy].Box.Contains(tightBox))
        {
            return false;
        }

        // The leaf is unlinked before its box changes, then placed afresh under the same id. With
        // margin 0.1, a tight span of 0 to 1 is held as -0.1 to 1.1; a move by 0.05 stays inside,
        // while a move by 0.2 re-inserts it as 0.1 to 1.3.
        RemoveLeaf(proxy);
        nodes[proxy].Box = tightBox.Expanded(margin);
        InsertLeaf(proxy);
        return true;
    }

    /// <summary>
    /// Changes only the number visitors receive; box and links are untouched, so the proxy stays
    /// valid.
    /// </summary>
    public void SetItem(int proxy, int item) => nodes[proxy].Item = item;

    /// <summary>
    /// Tests the stored fat boxes, with touching counted as overlap, so a visited item may still
    /// lie outside the box and needs an exact test by the visitor. Leaves come in no useful order.
    /// </summary>
    public void Query<T>(in Aabb box, ref T visitor)
        where T : struct, ITreeVisitor
    {
        if (root == Null)
        {
            return;
        }

        var top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            var id = stack[--top];
            ref var node = ref nodes[id];
            if (!node.Box.Overlaps(box))
            {
                continue;
            }

            // A node has either two children or none, so testing Left alone tells a leaf.
            if (node.Left == Null)
            {
                if (!visitor.Visit(node.Item))
                {
                    return;
                }

                continue;
            }

            EnsureStack(top + 2);
            stack[top++] = node.Left;
            stack[top++] = node.Right;
        }
    }

    /// <summary>
    /// The visitor's return value becomes the new search length, so returning the distance of a hit
    /// prunes whatever starts beyond it, and returning maxDistance unchanged keeps looking as far
    /// as before.
    /// </summary>
    public void Raycast<T>(Vector3 origin, Vector3 direction, float maxDistance, ref T visitor)
        where T : struct, IRayVisitor
    {
        if (root == Null)
        {
            return;
        }

        var inverse = Geometry.SafeInverse(direction);
        // RayEntry gives infinity for a miss, so a single comparison with a finite length rejects
        // the whole tree.
        var rootEntry = nodes[root].Box.RayEntry(origin, inverse, maxDistance);
        if (rootEntry > maxDistance)
        {
            return;
        }

        // Each entry carries the distance at which the ray enters its box, so a node is tested once,
        // when its parent is opened, and skipped on the way out if a nearer hit came meanwhile.
        var top = 0;
        stack[top] = root;
        stackEntry[top++] = rootEntry;
        while (top > 0)
        {
            top--;
            // The length may have shrunk since this entry was pushed. With children entered at 2
            // and 5, a hit at 4 under the first drops the second here without opening it.
            if (stackEntry[top] > maxDistance)
            {
                continue;
            }

            ref var node = ref nodes[stack[top]];
            if (node.Left == Null)
            {
                maxDistance = visitor.Visit(node.Item, maxDistance);
                if (maxDistance <= 0f)
                {
                    return;
                }

                continue;
            }

            var left = node.Left;
            var right = node.Right;
            var tl = nodes[left].Box.RayEntry(origin, inverse, maxDistance);
            var tr = nodes[right].Box.RayEntry(origin, inverse, maxDistance);
            EnsureStack(top + 2);

            // The nearer child goes on top, so it is opened first.
            if (tl <= tr)
            {
                if (tr <= maxDistance)
                {
                    stack[top] = right;
                    stackEntry[top++] = tr;
                }

                if (tl <= maxDistance)
                {
                    stack[top] = left;
                    stackEntry[top++] = tl;
                }
            }
            else
            {
                if (tl <= maxDistance)
                {
                    stack[top] = left;
                    stackEntry[top++] = tl;
                }

                if (tr <= maxDistance)
                {
                    stack[top] = right;
                    stackEntry[top++] = tr;
                }
            }
        }
    }

    /// <summary>
    /// Rebuilds the inner nodes top-down, splitting each group where the surface-area cost is least.
    /// Leaves keep their ids. Insertion one by one builds a fair tree; this one is better for a level
    /// that was loaded all at once, where a big floor box should sit alone near the root.
    /// </summary>
    public void Rebuild()
    {
        // Two leaves can only be joined in one way, so there is nothing to improve.
        if (LeafCount < 3)
        {
            return;
        }

        var leaves = new int[LeafCount];
        var count = 0;
        for (var i = 0; i < nodes.Length; i++)
        {
            // Free slots keep stale child links, so height has to be checked before Left is read.
            if (nodes[i].Height < 0)
            {
                continue;
            }

            if (nodes[i].Left == Null)
            {
                leaves[count++] = i;
            }
            else
            {
                // A tree of n leaves has n - 1 inner nodes, and Build takes that many back, so the
                // array does not grow. Freeing them all before Build is what makes that hold.
                Free(i);
            }
        }

        var keys = new float[count];
        var areas = new float[count];
        root = Build(leaves, keys, areas, 0, count);
        // Build links each node to its children only; the top node may be a recycled slot, and its
        // parent must be Null for upward walks to stop.
        nodes[root].Parent = Null;
    }

    /// <summary>
    /// Joins the leaves in the range from start and returns the subtree's top node. The arrays are
    /// shared by the whole recursion, and each call touches only its own range.
    /// </summary>
    private int Build(int[] leaves, float[] keys, float[] areas, int start, int count)
    {
        if (count == 1)
        {
            return leaves[start];
        }

        var bestAxis = 0;
        // Halving is the fallback if no cost compares below infinity; for two or more leaves it
        // still leaves both sides non-empty, so the recursion ends.
        var bestSplit = count / 2;
        var bestCost = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            SortByCentre(leaves, keys, start, count, axis);
            var box = nodes[leaves[start + count - 1]].Box;
            // Sweeps from the far end, so that areas[start + i] holds the surface of leaves i to
            // the last. The forward sweep can then price each split without building the
            // right-hand box again.
            for (var i = count - 1; i > 0; i--)
            {
                box = Aabb.Union(box, nodes[leaves[start + i]].Box);
                areas[start + i] = box.Perimeter;
            }

            box = nodes[leaves[start]].Box;
            for (var i = 1; i < count; i++)
            {
                // Each side costs its surface times its leaf count. For unit cubes at X 0, 1 and
                // 10, splitting after one costs 3 * 1 + 21 * 2 = 45 and after two 5 * 2 + 3 * 1 =
                // 13, so the far cube ends up alone.
                var cost = (box.Perimeter * i) + (areas[start + i] * (count - i));
                if (cost < bestCost)
                {
                    bestCost = cost;
                    bestAxis = axis;
                    bestSplit = i;
                }

                box = Aabb.Union(box, nodes[leaves[start + i]].Box);
            }
        }

        // The loop left the range sorted by the last axis, so the winning order must be restored
        // before bestSplit means anything.
        SortByCentre(leaves, keys, start, count, bestAxis);
        var left = Build(leaves, keys, areas, start, bestSplit);
        var right = Build(leaves, keys, areas, start + bestSplit, count - bestSplit);
        var parent = Allocate();
        nodes[parent].Left = left;
        nodes[parent].Right = right;
        nodes[parent].Box = Aabb.Union(nodes[left].Box, nodes[right].Box);
        nodes[parent].Height = 1 + Math.Max(nodes[left].Height, nodes[right].Height);
        nodes[left].Parent = parent;
        nodes[right].Parent = parent;
        return parent;
    }

    private void SortByCentre(int[] leaves, float[] keys, int start, int count, int axis)
    {
        for (var i = start; i < start + count; i++)
        {
            var c = nodes[leaves[i]].Box.Center;
            keys[i] = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
        }

        // Sorts the keys and carries the leaf ids along, within this range only, so ranges already
        // built keep their order.
        Array.Sort(keys, leaves, start, count);
    }

    private void EnsureStack(int size)
    {
        if (size > stack.Length)
        {
            // One doubling is enough because a walk asks for at most two more slots at a time. The
            // second resize reads the new length, which keeps both arrays equal.
            Array.Resize(ref stack, stack.Length * 2);
            Array.Resize(ref stackEntry, stack.Length);
        }
    }

    /// <summary>
    /// Takes the head of the free list, doubling the array when the list is empty. The node comes
    /// back with no links and height 0, which marks it as in use.
    /// </summary>
    private int Allocate()
    {
        if (freeList == Null)
        {
            var old = nodes.Length;
            Array.Resize(ref nodes, old * 2);
            BuildFreeList(old);
        }

        var id = freeList;
        // The next free index sits in Parent, so it must be read before the slot is reset.
        freeList = nodes[id].Parent;
        nodes[id] = new Node { Parent = Null, Left = Null, Right = Null, Item = -1 };
        return id;
    }

    /// <summary>
    /// Only Parent and Height are rewritten; the height of -1 is how Rebuild recognises a free
    /// slot.
    /// </summary>
    private void Free(int id)
    {
        nodes[id].Parent = freeList;
        nodes[id].Height = -1;
        freeList = id;
    }

    /// <summary>
    /// Chains the slots from here to the end of the array and replaces the list head, so it may
    /// only run while the free list is empty.
    /// </summary>
    private void BuildFreeList(int from)
    {
        for (var i = from; i < nodes.Length; i++)
        {
            nodes[i].Parent = i + 1 < nodes.Length ? i + 1 : Null;
            nodes[i].Height = -1;
        }

        freeList = from;
    }

    private void InsertLeaf(int leaf)
    {
        if (root == Null)
        {
            root = leaf;
            nodes[leaf].Parent = Null;
            return;
        }

        var box = nodes[leaf].Box;
        var index = root;
        while (nodes[index].Left != Null)
        {
            var left = nodes[index].Left;
            var right = nodes[index].Right;
            var area = nodes[index].Box.Perimeter;
            var combinedArea = Aabb.Union(nodes[index].Box, box).Perimeter;
            // Pairing with this node costs twice the joint surface. Going deeper costs the growth
            // of this box plus the child's own cost. With unit cubes at X 0 and 10 as children,
            // adding one at X 1 costs 46 here, 10 on the left and 42 on the right, so the walk
            // goes left.
            var cost = 2f * combinedArea;
            var inheritance = 2f * (combinedArea - area);
            var costLeft = ChildCost(left, box) + inheritance;
            var costRight = ChildCost(right, box) + inheritance;
            if (cost < costLeft && cost < costRight)
            {
                break;
            }

            index = costLeft < costRight ? left : right;
        }

        var sibling = index;
        var oldParent = nodes[sibling].Parent;
        // The new leaf and its sibling go under a fresh inner node, which takes the sibling's
        // place below the old parent.
        var newParent = Allocate();
        nodes[newParent].Parent = oldParent;
        nodes[newParent].Box = Aabb.Union(box, nodes[sibling].Box);
        nodes[newParent].Height = nodes[sibling].Height + 1;
        nodes[newParent].Left = sibling;
        nodes[newParent].Right = leaf;
        nodes[sibling].Parent = newParent;
        nodes[leaf].Parent = newParent;
        if (oldParent == Null)
        {
            root = newParent;
        }
        else if (nodes[oldParent].Left == sibling)
        {
            nodes[oldParent].Left = newParent;
        }
        else
        {
            nodes[oldParent].Right = newParent;
        }

        FixUpwards(nodes[leaf].Parent);
    }

    /// <summary>
    /// A leaf child would need a new parent, so the full joint surface counts; an inner child only
    /// has to grow, so its present surface is taken off.
    /// </summary>
    private float ChildCost(int child, in Aabb box)
    {
        var union = Aabb.Union(box, nodes[child].Box).Perimeter;
        return nodes[child].Left == Null ? 2f * union : 2f * (union - nodes[child].Box.Perimeter);
    }

    /// <summary>
    /// Unlinks the leaf and frees its parent, but not the leaf itself: Remove frees it afterwards,
    /// and Update inserts it again.
    /// </summary>
    private void RemoveLeaf(int leaf)
    {
        if (leaf == root)
        {
            root = Null;
            return;
        }

        var parent = nodes[leaf].Parent;
        var grandParent = nodes[parent].Parent;
        // The parent would be left with one child, so the sibling moves up into its place.
        var sibling = nodes[parent].Left == leaf ? nodes[parent].Right : nodes[parent].Left;
        if (grandParent == Null)
        {
            root = sibling;
            nodes[sibling].Parent = Null;
        }
        else
        {
            if (nodes[grandParent].Left == parent)
            {
                nodes[grandParent].Left = sibling;
            }
            else
            {
                nodes[grandParent].Right = sibling;
            }

            nodes[sibling].Parent = grandParent;
            FixUpwards(grandParent);
        }

        Free(parent);
    }

    /// <summary>
    /// Walks from a changed node to the root, redoing heights and boxes from the children. Both
    /// children must already be correct, which is why it runs upwards.
    /// </summary>
    private void FixUpwards(int index)
    {
        while (index != Null)
        {
            // A rotation can put another node on top of this subtree, so the walk goes on from the
            // returned one. Rotate has already corrected the node that sank.
            index = Balance(index);
            var left = nodes[index].Left;
            var right = nodes[index].Right;
            nodes[index].Height = 1 + Math.Max(nodes[left].Height, nodes[right].Height);
            nodes[index].Box = Aabb.Union(nodes[left].Box, nodes[right].Box);
            index = nodes[index].Parent;
        }
    }

    /// <summary>Rotates the taller grandchild up when one side is more than one level deeper.</summary>
    private int Balance(int a)
    {
        // Below height 2 both children are leaves, so neither side can be deeper.
        if (nodes[a].Left == Null || nodes[a].Height < 2)
        {
            return a;
        }

        var b = nodes[a].Left;
        var c = nodes[a].Right;
        var balance = nodes[c].Height - nodes[b].Height;
        if (balance > 1)
        {
            return Rotate(a, c, b, isRight: true);
        }

        if (balance < -1)
        {
            return Rotate(a, b, c, isRight: false);
        }

        return a;
    }

    // Lifts child "up" (the taller) above "a"; "other" stays a's child.
    private int Rotate(int a, int up, int other, bool isRight)
    {
        // Both grandchildren are read first, because the next line overwrites up's left link.
        var f = nodes[up].Left;
        var g = nodes[up].Right;
        nodes[up].Left = a;
        nodes[up].Parent = nodes[a].Parent;
        nodes[a].Parent = up;
        var parent = nodes[up].Parent;
        if (parent == Null)
        {
            root = up;
        }
        else if (nodes[parent].Left == a)
        {
            nodes[parent].Left = up;
        }
        else
        {
            nodes[parent].Right = up;
        }

        int keep, move;
        // The deeper grandchild stays near the top and the other fills the slot that up left in a.
        // If other has height 0 and the grandchildren 1 and 0, a drops from height 3 to 1 and up
        // ends at 2.
        if (nodes[f].Height > nodes[g].Height)
        {
            keep = f;
            move = g;
        }
        else
        {
            keep = g;
            move = f;
        }

        nodes[up].Right = keep;
        if (isRight)
        {
            nodes[a].Right = move;
        }
        else
        {
            nodes[a].Left = move;
        }

        nodes[move].Parent = a;
        // The order matters: a is now a child of up, so its box and height must be settled before
        // those of up are derived.
        nodes[a].Box = Aabb.Union(nodes[other].Box, nodes[move].Box);
        nodes[up].Box = Aabb.Union(nodes[a].Box, nodes[keep].Box);
        nodes[a].Height = 1 + Math.Max(nodes[other].Height, nodes[move].Height);
        nodes[up].Height = 1 + Math.Max(nodes[a].Height, nodes[keep].Height);
        return up;
    }

    private struct Node
    {
        public Aabb Box;
        /// <summary>
        /// Holds the next free index while the slot is on the free list.
        /// </summary>
        public int Parent;
        public int Left;
        public int Right;
        /// <summary>
        /// 0 for a leaf, one more than the taller child for an inner node, and -1 for a free slot.
        /// </summary>
        public int Height;
        public int Item;
    }
}
