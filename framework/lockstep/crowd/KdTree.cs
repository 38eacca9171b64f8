/*
 * Finds the agents and obstacle edges near an agent, and tells whether a segment is clear of the
 * edges. The agent tree lives in arrays over a private copy of the agent list: buildAgentTree must
 * run after agents have moved and before computeAgentNeighbors, as the boxes hold the positions of
 * that moment. The obstacle tree is linked nodes, each of which splits space by the line through
 * its edge; building it also cuts edges, which changes the simulator's obstacle list and the links
 * between vertices. Both searches visit the agent's own side or nearer box first and hand
 * candidates back to the agent, which measures and sorts them.
 */
namespace nLoom.Lockstep.Core.Crowd;

/// <summary>
/// The two k-d trees of the simulator: agents (rebuilt every step from the agent list, leaves of at most
/// <see cref="MAX_LEAF_SIZE"/> agents) and obstacle edges (built by <see cref="Simulator.processObstacles"/>).
/// </summary>
public class KdTree
{
    /// <summary>
    /// Building and searching both recognise a leaf by comparing its agent count with this value,
    /// so they must go on sharing it.
    /// </summary>
    public const int MAX_LEAF_SIZE = 10;

    internal struct AgentTreeNode
    {
        /// <summary>
        /// A node covers agents_ from begin_ up to but not including end_. left_ and right_ are
        /// indexes into agentTree_ and stay 0 in a leaf, where they are not read.
        /// </summary>
        internal int begin_;
        internal int end_;
        internal int left_;
        internal int right_;
        internal FixedPoint maxX_;
        internal FixedPoint maxY_;
        internal FixedPoint minX_;
        internal FixedPoint minY_;
    }

    /// <summary>A pair ordered by its first member, then its second.</summary>
    internal readonly struct FloatPair
    {
        internal readonly FixedPoint a_;
        internal readonly FixedPoint b_;

        internal FloatPair(FixedPoint a, FixedPoint b)
        {
            a_ = a;
            b_ = b;
        }

        /// <summary>
        /// The second members count only when neither first member is smaller. The other three
        /// operators are derived from this one, so the order is changed here alone.
        /// </summary>
        public static bool operator <(FloatPair pair1, FloatPair pair2) =>
            pair1.a_ < pair2.a_ || (!(pair2.a_ < pair1.a_) && pair1.b_ < pair2.b_);

        public static bool operator >(FloatPair pair1, FloatPair pair2) => pair2 < pair1;

        public static bool operator <=(FloatPair pair1, FloatPair pair2) => !(pair2 < pair1);

        public static bool operator >=(FloatPair pair1, FloatPair pair2) => !(pair1 < pair2);
    }

    internal sealed class ObstacleTreeNode
    {
        internal Obstacle obstacle_ = null!;
        /// <summary>
        /// Edges on the left of the line through obstacle_, with right_ for the other side. An
        /// empty side is null, which ends the searches.
        /// </summary>
        internal ObstacleTreeNode? left_;
        internal ObstacleTreeNode? right_;
    }

    /// <summary>
    /// May be longer than agentCount_; the slots past the count are null.
    /// </summary>
    private Agent[] agents_ = Array.Empty<Agent>();
    private int agentCount_;
    /// <summary>
    /// The root is at index 0. The length is twice that of agents_, enough because a tree over n
    /// agents with no empty leaf has at most 2n − 1 nodes.
    /// </summary>
    private AgentTreeNode[] agentTree_ = Array.Empty<AgentTreeNode>();
    private ObstacleTreeNode? obstacleTree_;
    private readonly Simulator simulator_;

    internal KdTree(Simulator simulator) => simulator_ = simulator;

    /// <summary>
    /// Copies the agent list, in list order, and builds the tree over the copy. The arrays are reused while they are
    /// large enough, so a step with an unchanged agent count allocates nothing; the copy is fresh every step.
    /// </summary>
    internal void buildAgentTree()
    {
        List<Agent> agents = simulator_.agents_;
        agentCount_ = agents.Count;
        if (agents_.Length < agentCount_)
        {
            agents_ = new Agent[agentCount_];
            agentTree_ = new AgentTreeNode[2 * agentCount_];
        }
        // Splitting swaps entries of this copy, so the simulator's own list keeps its order.
        // Starting from that order each step makes the tree, and with it the order of equally near
        // neighbours, repeatable.
        for (int i = 0; i < agentCount_; i++) agents_[i] = agents[i];
        // Drops references to agents that have left the simulator, which the larger array would
        // otherwise keep alive.
        Array.Clear(agents_, agentCount_, agents_.Length - agentCount_);
        Array.Clear(agentTree_);
        // The recursion reads the first agent of its range, so it must not start on an empty one.
        if (agentCount_ != 0) buildAgentTreeRecursive(0, agentCount_, 0);
    }

    /// <summary>
    /// Fits a box around the range, then splits it at the middle of the box's longer side and
    /// recurses. The range must hold at least one agent.
    /// </summary>
    private void buildAgentTreeRecursive(int begin, int end, int node)
    {
        // A reference into the array, so the assignments below reach the stored node and not a
        // copy.
        ref AgentTreeNode treeNode = ref agentTree_[node];
        treeNode.begin_ = begin;
        treeNode.end_ = end;
        treeNode.minX_ = treeNode.maxX_ = agents_[begin].position_.x;
        treeNode.minY_ = treeNode.maxY_ = agents_[begin].position_.y;
        for (int i = begin + 1; i < end; ++i)
        {
            FixedVector2 p = agents_[i].position_;
            treeNode.maxX_ = FixedMath.Max(treeNode.maxX_, p.x);
            treeNode.minX_ = FixedMath.Min(treeNode.minX_, p.x);
            treeNode.maxY_ = FixedMath.Max(treeNode.maxY_, p.y);
            treeNode.minY_ = FixedMath.Min(treeNode.minY_, p.y);
        }

        if (end - begin <= MAX_LEAF_SIZE) return;

        // Splits across x if the box is wider than it is high, otherwise, and on a tie, across y.
        bool isVertical = treeNode.maxX_ - treeNode.minX_ > treeNode.maxY_ - treeNode.minY_;
        FixedPoint splitValue = FixedPoint.Half * (isVertical ? treeNode.maxX_ + treeNode.minX_ : treeNode.maxY_ + treeNode.minY_);
        int left = begin;
        int right = end;
        // Moves agents below the split value to the front. Coordinates 1, 9, 3, 7 with split 5
        // become 1, 3, 9, 7, and left stops at 2, the start of the right part.
        while (left < right)
        {
            while (left < right && Coordinate(agents_[left], isVertical) < splitValue) ++left;
            while (right > left && Coordinate(agents_[right - 1], isVertical) >= splitValue) --right;
            if (left < right)
            {
                (agents_[left], agents_[right - 1]) = (agents_[right - 1], agents_[left]);
                ++left;
                --right;
            }
        }

        int leftSize = left - begin;
        // If the agents share one position, none lies below the split value and the right half
        // would be the same range again without end. Giving one agent to the left makes each call
        // smaller.
        if (leftSize == 0)
        {
            ++leftSize;
            ++left;
        }

        treeNode.left_ = node + 1;
        // The left subtree starts right after its parent and gets 2 · leftSize − 1 slots, its
        // largest possible size. With node 0 and 5 agents on the left, it owns slots 1 to 9 and
        // the right child is 10. The two subtrees can therefore never overlap.
        treeNode.right_ = node + 2 * leftSize;
        int leftNode = treeNode.left_, rightNode = treeNode.right_;
        buildAgentTreeRecursive(begin, left, leftNode);
        buildAgentTreeRecursive(left, end, rightNode);
    }

    private static FixedPoint Coordinate(Agent agent, bool isVertical) => isVertical ? agent.position_.x : agent.position_.y;

    internal void buildObstacleTree()
    {
        // A copy, because the recursion appends cut vertices to the simulator's list while it
        // works through its own.
        var obstacles = new List<Obstacle>(simulator_.obstacles_);
        obstacleTree_ = buildObstacleTreeRecursive(obstacles);
    }

    /// <summary>
    /// Splits by the edge that leaves the most balanced halves; edges crossing its line are cut in two, and the new
    /// vertex joins the simulator's obstacle list.
    /// </summary>
    private ObstacleTreeNode? buildObstacleTreeRecursive(List<Obstacle> obstacles)
    {
        if (obstacles.Count == 0) return null;

        var node = new ObstacleTreeNode();
        // Neighbouring edges share a vertex, which lies on the splitting line give or take
        // rounding. The tolerance keeps such an edge whole instead of cutting off a sliver.
        FixedPoint epsilon = RVOMath.RVO_EPSILON;
        int optimalSplit = 0;
        int minLeft = obstacles.Count;
        int minRight = obstacles.Count;

        for (int i = 0; i < obstacles.Count; ++i)
        {
            int leftSize = 0;
            int rightSize = 0;
            Obstacle obstacleI1 = obstacles[i];
            Obstacle obstacleI2 = obstacleI1.next_!;
            // Splits compare by their larger half, then by the smaller: 3 and 2 beat 4 and 0. The
            // starting counts equal the whole list, which a candidate cannot reach as it does not
            // count itself, so the first edge is accepted.
            var best = new FloatPair(Math.Max(minLeft, minRight), Math.Min(minLeft, minRight));

            for (int j = 0; j < obstacles.Count; ++j)
            {
                if (i == j) continue;
                Obstacle obstacleJ1 = obstacles[j];
                Obstacle obstacleJ2 = obstacleJ1.next_!;
                FixedPoint j1LeftOfI = RVOMath.leftOf(obstacleI1.point_, obstacleI2.point_, obstacleJ1.point_);
                FixedPoint j2LeftOfI = RVOMath.leftOf(obstacleI1.point_, obstacleI2.point_, obstacleJ2.point_);
                if (j1LeftOfI >= -epsilon && j2LeftOfI >= -epsilon)
                {
                    ++leftSize;
                }
                else if (j1LeftOfI <= epsilon && j2LeftOfI <= epsilon)
                {
                    ++rightSize;
                }
                else
                {
                    // An edge to be cut counts on both sides, which makes splits with many cuts
                    // look worse.
                    ++leftSize;
                    ++rightSize;
                }

                // The counts only grow, so a candidate that has reached the best pair cannot win
                // any more. Equal pairs lose too, so the earliest edge in the list is kept.
                if (new FloatPair(Math.Max(leftSize, rightSize), Math.Min(leftSize, rightSize)) >= best) break;
            }

            if (new FloatPair(Math.Max(leftSize, rightSize), Math.Min(leftSize, rightSize)) < best)
            {
                minLeft = leftSize;
                minRight = rightSize;
                optimalSplit = i;
            }
        }

        var leftObstacles = new List<Obstacle>(minLeft);
        var rightObstacles = new List<Obstacle>(minRight);
        Obstacle splitI1 = obstacles[optimalSplit];
        Obstacle splitI2 = splitI1.next_!;

        // Repeats the tests of the counting loop for the chosen edge, this time filling the lists;
        // the two must classify an edge alike.
        for (int j = 0; j < obstacles.Count; ++j)
        {
            if (optimalSplit == j) continue;
            Obstacle obstacleJ1 = obstacles[j];
            Obstacle obstacleJ2 = obstacleJ1.next_!;
            FixedPoint j1LeftOfI = RVOMath.leftOf(splitI1.point_, splitI2.point_, obstacleJ1.point_);
            FixedPoint j2LeftOfI = RVOMath.leftOf(splitI1.point_, splitI2.point_, obstacleJ2.point_);

            if (j1LeftOfI >= -epsilon && j2LeftOfI >= -epsilon)
            {
                leftObstacles.Add(obstacleJ1);
            }
            else if (j1LeftOfI <= epsilon && j2LeftOfI <= epsilon)
            {
                rightObstacles.Add(obstacleJ1);
            }
            else
            {
                // Cut edge j where it crosses the line of edge i.
                FixedVector2 splitVector = splitI2.point_ - splitI1.point_;
                // Fraction of edge j before the crossing. With the splitting line along x, an edge
                // from (2,3) to (2,−1) gives 3 / 4 = 0.75 and the new vertex (2,0). The ends lie
                // on opposite sides here, so the divisor is not zero.
                FixedPoint t = RVOMath.det(splitVector, obstacleJ1.point_ - splitI1.point_) /
                               RVOMath.det(splitVector, obstacleJ1.point_ - obstacleJ2.point_);
                var newObstacle = new Obstacle
                {
                    point_ = obstacleJ1.point_ + t * (obstacleJ2.point_ - obstacleJ1.point_),
                    previous_ = obstacleJ1,
                    next_ = obstacleJ2,
                    convex_ = true,
                    direction_ = obstacleJ1.direction_,
                    id_ = simulator_.obstacles_.Count,
                };
                // The id was taken from the count before this call, so it equals the vertex's
                // index in the list.
                simulator_.obstacles_.Add(newObstacle);
                // obstacleJ1 now stands for the first part of the edge and newObstacle for the
                // rest. Both links must change together, as the agent code walks next_ and
                // previous_.
                obstacleJ1.next_ = newObstacle;
                obstacleJ2.previous_ = newObstacle;

                // The first part goes to the side its start vertex is on, the second part to the
                // other.
                if (j1LeftOfI > FixedPoint.Zero)
                {
                    leftObstacles.Add(obstacleJ1);
                    rightObstacles.Add(newObstacle);
                }
                else
                {
                    rightObstacles.Add(obstacleJ1);
                    leftObstacles.Add(newObstacle);
                }
            }
        }

        node.obstacle_ = splitI1;
        // Left before right: cuts made deeper down also append to the simulator's list, so this
        // order decides their ids.
        node.left_ = buildObstacleTreeRecursive(leftObstacles);
        node.right_ = buildObstacleTreeRecursive(rightObstacles);
        return node;
    }

    /// <summary>
    /// rangeSq comes back smaller if the agent's list filled up during the search.
    /// </summary>
    internal void computeAgentNeighbors(Agent agent, ref FixedPoint rangeSq)
    {
        if (agentCount_ != 0) queryAgentTreeRecursive(agent, ref rangeSq, 0);
    }

    internal void computeObstacleNeighbors(Agent agent, FixedPoint rangeSq) => queryObstacleTreeRecursive(agent, rangeSq, obstacleTree_);

    /// <summary>True when the segment q1 q2, widened by radius, crosses no obstacle edge of the tree.</summary>
    internal bool queryVisibility(FixedVector2 q1, FixedVector2 q2, FixedPoint radius) => queryVisibilityRecursive(q1, q2, radius, obstacleTree_);

    /// <summary>
    /// Descends into the nearer box first, because neighbours found there shrink rangeSq and may
    /// rule out the other one.
    /// </summary>
    private void queryAgentTreeRecursive(Agent agent, ref FixedPoint rangeSq, int node)
    {
        AgentTreeNode treeNode = agentTree_[node];
        if (treeNode.end_ - treeNode.begin_ <= MAX_LEAF_SIZE)
        {
            for (int i = treeNode.begin_; i < treeNode.end_; ++i) agent.insertAgentNeighbor(agents_[i], ref rangeSq);
            return;
        }

        FixedPoint distSqLeft = BoxDistanceSquared(agentTree_[treeNode.left_], agent.position_);
        FixedPoint distSqRight = BoxDistanceSquared(agentTree_[treeNode.right_], agent.position_);
        if (distSqLeft < distSqRight)
        {
            if (distSqLeft < rangeSq)
            {
                queryAgentTreeRecursive(agent, ref rangeSq, treeNode.left_);
                // Tested again after the first descent. With box distances 1 and 9 and a range of
                // 25, a list that fills up with its farthest entry at 4 lets the second box be
                // skipped.
                if (distSqRight < rangeSq) queryAgentTreeRecursive(agent, ref rangeSq, treeNode.right_);
            }
        }
        else if (distSqRight < rangeSq)
        {
            queryAgentTreeRecursive(agent, ref rangeSq, treeNode.right_);
            if (distSqLeft < rangeSq) queryAgentTreeRecursive(agent, ref rangeSq, treeNode.left_);
        }
    }

    /// <summary>
    /// Zero inside the box; otherwise at most one term per axis is above zero. For a box with x
    /// from 2 to 5 and y from 0 to 4, the point (1,6) gives 1 + 4 = 5.
    /// </summary>
    private static FixedPoint BoxDistanceSquared(in AgentTreeNode box, FixedVector2 p)
    {
        FixedPoint zero = FixedPoint.Zero;
        return RVOMath.sqr(FixedMath.Max(zero, box.minX_ - p.x)) + RVOMath.sqr(FixedMath.Max(zero, p.x - box.maxX_)) +
               RVOMath.sqr(FixedMath.Max(zero, box.minY_ - p.y)) + RVOMath.sqr(FixedMath.Max(zero, p.y - box.maxY_));
    }

    private void queryObstacleTreeRecursive(Agent agent, FixedPoint rangeSq, ObstacleTreeNode? node)
    {
        if (node == null) return;
        Obstacle obstacle1 = node.obstacle_;
        Obstacle obstacle2 = obstacle1.next_!;
        FixedPoint agentLeftOfLine = RVOMath.leftOf(obstacle1.point_, obstacle2.point_, agent.position_);
        bool onLeft = agentLeftOfLine >= FixedPoint.Zero;
        // The agent's own side is searched without a distance test, since edges there can be
        // arbitrarily near.
        queryObstacleTreeRecursive(agent, rangeSq, onLeft ? node.left_ : node.right_);

        // Squared distance to the infinite line of the edge. Whatever lies beyond that line is at
        // least this far away, so out of range means that both the edge and the far side can be
        // skipped.
        FixedPoint distSqLine = RVOMath.sqr(agentLeftOfLine) / RVOMath.absSq(obstacle2.point_ - obstacle1.point_);
        if (distSqLine < rangeSq)
        {
            // Only the edge's right side faces outward; an agent on its left does not see it.
            if (agentLeftOfLine < FixedPoint.Zero) agent.insertObstacleNeighbor(node.obstacle_, rangeSq);
            queryObstacleTreeRecursive(agent, rangeSq, onLeft ? node.right_ : node.left_);
        }
    }

    /// <summary>
    /// An empty subtree blocks nothing. The node's edge is tested against the segment only when the
    /// segment's ends lie on opposite sides of the edge's line.
    /// </summary>
    private bool queryVisibilityRecursive(FixedVector2 q1, FixedVector2 q2, FixedPoint radius, ObstacleTreeNode? node)
    {
        if (node == null) return true;
        Obstacle obstacle1 = node.obstacle_;
        Obstacle obstacle2 = obstacle1.next_!;
        FixedPoint zero = FixedPoint.Zero;
        FixedPoint q1LeftOfI = RVOMath.leftOf(obstacle1.point_, obstacle2.point_, q1);
        FixedPoint q2LeftOfI = RVOMath.leftOf(obstacle1.point_, obstacle2.point_, q2);
        FixedPoint invLengthI = FixedPoint.One / RVOMath.absSq(obstacle2.point_ - obstacle1.point_);
        FixedPoint radiusSq = RVOMath.sqr(radius);
        // True if both ends keep at least radius from the edge's line. With both on one side the
        // widened segment then stays there, and the other subtree need not be searched.
        bool clearOfI = RVOMath.sqr(q1LeftOfI) * invLengthI >= radiusSq && RVOMath.sqr(q2LeftOfI) * invLengthI >= radiusSq;

        if (q1LeftOfI >= zero && q2LeftOfI >= zero)
            return queryVisibilityRecursive(q1, q2, radius, node.left_) && (clearOfI || queryVisibilityRecursive(q1, q2, radius, node.right_));
        if (q1LeftOfI <= zero && q2LeftOfI <= zero)
            return queryVisibilityRecursive(q1, q2, radius, node.right_) && (clearOfI || queryVisibilityRecursive(q1, q2, radius, node.left_));

        // The segment crosses the edge's line. It passes if both edge vertices lie on one side of
        // the line through q1 and q2, each farther than radius from it, and both subtrees are
        // clear too.
        FixedPoint point1LeftOfQ = RVOMath.leftOf(q1, q2, obstacle1.point_);
        FixedPoint point2LeftOfQ = RVOMath.leftOf(q1, q2, obstacle2.point_);
        // q1 and q2 are on opposite sides of the edge's line at this point, so they differ and the
        // divisor is not a zero length.
        FixedPoint invLengthQ = FixedPoint.One / RVOMath.absSq(q2 - q1);
        return point1LeftOfQ * point2LeftOfQ >= zero &&
               RVOMath.sqr(point1LeftOfQ) * invLengthQ > radiusSq &&
               RVOMath.sqr(point2LeftOfQ) * invLengthQ > radiusSq &&
               queryVisibilityRecursive(q1, q2, radius, node.left_) &&
               queryVisibilityRecursive(q1, q2, radius, node.right_);
    }
}
