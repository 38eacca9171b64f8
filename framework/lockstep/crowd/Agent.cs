/*
 * Works out one agent's motion for a step, in three calls that need this order: computeNeighbors
 * fills the sorted neighbour lists through the simulator's k-d tree, computeNewVelocity turns them
 * into lines and solves for newVelocity_, and update makes that velocity current and moves the
 * agent. A line permits the velocities on the left of its direction. Obstacle lines stand before
 * agent lines in orcaLines_, because linearProgram3 gives way on agent lines but copies obstacle
 * lines unchanged. Computing reads the positions and velocities of neighbours, so agents that see
 * each other must all have computed before update runs on one of them, or the result depends on
 * agent order.
 */
namespace nLoom.Lockstep.Core.Crowd;

/// <summary>
/// A disc-shaped agent. Each step it gathers its nearest neighbours and obstacle edges, turns each into a
/// half-plane of permitted velocities and takes the permitted velocity closest to its preferred one.
/// </summary>
public class Agent
{
    private static readonly FixedPoint Half = FixedPoint.Half;

    /// <summary>
    /// Keyed by squared distance, nearest first, and held to maxNeighbors_ entries by
    /// insertAgentNeighbor.
    /// </summary>
    internal readonly List<KeyValuePair<FixedPoint, Agent>> agentNeighbors_ = new();
    /// <summary>
    /// Keyed by squared distance, nearest first; unlike the agent list it has no upper limit on its
    /// length.
    /// </summary>
    internal readonly List<KeyValuePair<FixedPoint, Obstacle>> obstacleNeighbors_ = new();
    /// <summary>
    /// Rebuilt by each computeNewVelocity. The index where agent lines begin is known only inside
    /// that method, as numObstLines.
    /// </summary>
    internal readonly List<Line> orcaLines_ = new();
    // Scratch of the three-dimensional program, kept so that a step allocates nothing once warm.
    private readonly List<Line> projLines_ = new();
    internal FixedVector2 position_;
    /// <summary>
    /// May be longer than maxSpeed_; linearProgram2 shortens it to the speed circle before it looks
    /// at the lines.
    /// </summary>
    internal FixedVector2 prefVelocity_;
    internal FixedVector2 velocity_;
    internal int id_;
    internal int maxNeighbors_;
    internal FixedPoint maxSpeed_;
    internal FixedPoint neighborDist_;
    internal FixedPoint radius_;
    /// <summary>
    /// Seconds-like look-ahead for other agents. computeNewVelocity divides by it and by
    /// timeHorizonObst_, so neither may be zero.
    /// </summary>
    internal FixedPoint timeHorizon_;
    internal FixedPoint timeHorizonObst_;
    /// <summary>
    /// Kept apart from velocity_ so that neighbours computing later in the same step still read the
    /// old velocity.
    /// </summary>
    internal FixedVector2 newVelocity_;
    internal readonly Simulator simulator_;

    internal Agent(Simulator simulator) => simulator_ = simulator;

    /// <summary>
    /// Needs an agent tree built from the current positions, because the search prunes by the boxes
    /// stored in it.
    /// </summary>
    internal void computeNeighbors()
    {
        obstacleNeighbors_.Clear();
        // The farthest an edge can be and still matter: the distance covered at top speed within
        // the horizon, plus the agent's own radius.
        FixedPoint rangeSq = RVOMath.sqr(timeHorizonObst_ * maxSpeed_ + radius_);
        simulator_.kdTree_.computeObstacleNeighbors(this, rangeSq);

        agentNeighbors_.Clear();
        // insertAgentNeighbor relies on this test: with a limit of zero its list would stay empty
        // and its last index would be −1.
        if (maxNeighbors_ > 0)
        {
            // Passed by reference because insertAgentNeighbor shrinks it once the list is full,
            // which lets the tree skip farther boxes.
            rangeSq = RVOMath.sqr(neighborDist_);
            simulator_.kdTree_.computeAgentNeighbors(this, ref rangeSq);
        }
    }

    /// <summary>
    /// Writes newVelocity_ and leaves position_ and velocity_ alone. Each neighbour adds at most
    /// one line, and linearProgram2 then looks for a velocity that meets them all.
    /// </summary>
    internal void computeNewVelocity()
    {
        orcaLines_.Clear();
        FixedPoint zero = FixedPoint.Zero, one = FixedPoint.One;
        FixedPoint invTimeHorizonObst = one / timeHorizonObst_;

        // Obstacle lines first: they are never relaxed.
        for (int i = 0; i < obstacleNeighbors_.Count; ++i)
        {
            Obstacle obstacle1 = obstacleNeighbors_[i].Value;
            Obstacle obstacle2 = obstacle1.next_!;
            FixedVector2 relativePosition1 = obstacle1.point_ - position_;
            FixedVector2 relativePosition2 = obstacle2.point_ - position_;

            // Both ends of the edge, scaled to velocities, lie at least the scaled radius deep on
            // the forbidden side of an earlier line, so this edge would add nothing. The
            // nearest-first order of the list lets near edges rule out the ones behind them.
            bool alreadyCovered = false;
            for (int j = 0; j < orcaLines_.Count; ++j)
            {
                Line covering = orcaLines_[j];
                if (RVOMath.det(invTimeHorizonObst * relativePosition1 - covering.point, covering.direction) - invTimeHorizonObst * radius_ >= -RVOMath.RVO_EPSILON &&
                    RVOMath.det(invTimeHorizonObst * relativePosition2 - covering.point, covering.direction) - invTimeHorizonObst * radius_ >= -RVOMath.RVO_EPSILON)
                {
                    alreadyCovered = true;
                    break;
                }
            }
            if (alreadyCovered) continue;

            FixedPoint distSq1 = RVOMath.absSq(relativePosition1);
            FixedPoint distSq2 = RVOMath.absSq(relativePosition2);
            FixedPoint radiusSq = RVOMath.sqr(radius_);
            FixedVector2 obstacleVector = obstacle2.point_ - obstacle1.point_;
            // Where the agent's centre projects on the edge: 0 at the first vertex, 1 at the
            // second. For an edge from (0,0) to (4,0) and an agent at (1,−2), s is 4 / 16 = 0.25
            // and distSqLine is 4. The two vertices must differ, since the squared length is the
            // divisor.
            FixedPoint s = FixedVector2.Dot(-relativePosition1, obstacleVector) / RVOMath.absSq(obstacleVector);
            FixedPoint distSqLine = RVOMath.absSq(-relativePosition1 - s * obstacleVector);

            Line line;
            // The three collision cases come first because the tangents further down need the
            // agent's centre to lie outside the discs around the vertices.
            if (s < zero && distSq1 <= radiusSq)
            {
                // Touching the left vertex.
                if (obstacle1.convex_)
                {
                    line.point = FixedVector2.zero;
                    // A quarter turn of the vector to the vertex, so the permitted side points
                    // away from it: for a vertex at (1,0) the direction is (0,1), which leaves the
                    // velocities with x ≤ 0.
                    line.direction = RVOMath.normalize(new FixedVector2(-relativePosition1.y, relativePosition1.x));
                    orcaLines_.Add(line);
                }
                continue;
            }
            if (s > one && distSq2 <= radiusSq)
            {
                // Touching the right vertex, unless the edge's own direction already excludes it.
                if (obstacle2.convex_ && RVOMath.det(relativePosition2, obstacle2.direction_) >= zero)
                {
                    line.point = FixedVector2.zero;
                    line.direction = RVOMath.normalize(new FixedVector2(-relativePosition2.y, relativePosition2.x));
                    orcaLines_.Add(line);
                }
                continue;
            }
            if (s >= zero && s < one && distSqLine <= radiusSq)
            {
                // Touching the edge.
                line.point = FixedVector2.zero;
                // Reversing the edge direction puts the permitted left side of the line on the
                // edge's right, the side agents see it from.
                line.direction = -obstacle1.direction_;
                orcaLines_.Add(line);
                continue;
            }

            // No collision: the legs are the tangents from the agent to the discs around the end vertices.
            FixedVector2 leftLegDirection, rightLegDirection;
            // Here the agent's disc reaches the infinite line through the edge but, after the
            // tests above, not the vertex itself.
            if (s < zero && distSqLine <= radiusSq)
            {
                // Seen obliquely from the left end: the edge counts as its left vertex alone.
                if (!obstacle1.convex_) continue;
                // Making both ends the same object is what turns on singleVertex below, which
                // leaves out the cut-off line between the ends.
                obstacle2 = obstacle1;
                LegDirections(relativePosition1, distSq1, radiusSq, out leftLegDirection, out rightLegDirection);
            }
            else if (s > one && distSqLine <= radiusSq)
            {
                if (!obstacle2.convex_) continue;
                obstacle1 = obstacle2;
                LegDirections(relativePosition2, distSq2, radiusSq, out leftLegDirection, out rightLegDirection);
            }
            else
            {
                // A convex end gives a tangent to its disc. At a non-convex end the leg simply
                // runs on along the edge itself, backwards on the left and forwards on the right.
                if (obstacle1.convex_) LegDirections(relativePosition1, distSq1, radiusSq, out leftLegDirection, out _);
                else leftLegDirection = -obstacle1.direction_;
                if (obstacle2.convex_) LegDirections(relativePosition2, distSq2, radiusSq, out _, out rightLegDirection);
                else rightLegDirection = obstacle1.direction_;
            }

            // A leg that points into a neighbouring edge is replaced by that edge ("foreign" leg).
            Obstacle leftNeighbor = obstacle1.previous_!;
            // The flags are remembered because a foreign leg still takes part in the search for
            // the closest boundary, yet yields no line if it wins.
            bool isLeftLegForeign = false, isRightLegForeign = false;
            if (obstacle1.convex_ && RVOMath.det(leftLegDirection, -leftNeighbor.direction_) >= zero)
            {
                leftLegDirection = -leftNeighbor.direction_;
                isLeftLegForeign = true;
            }
            if (obstacle2.convex_ && RVOMath.det(rightLegDirection, obstacle2.direction_) <= zero)
            {
                rightLegDirection = obstacle2.direction_;
                isRightLegForeign = true;
            }

            // The velocity that would bring the agent's centre exactly onto the vertex after
            // timeHorizonObst_. Slower approaches stay permitted, which is why the forbidden
            // region is cut off here.
            FixedVector2 leftCutOff = invTimeHorizonObst * (obstacle1.point_ - position_);
            FixedVector2 rightCutOff = invTimeHorizonObst * (obstacle2.point_ - position_);
            FixedVector2 cutOffVector = rightCutOff - leftCutOff;
            bool singleVertex = obstacle1 == obstacle2;
            // Position of the current velocity along the cut-off line, 0 at the left end and 1 at
            // the right. With a single vertex the vector is zero, so one half avoids the division
            // and makes the tests for t below 0 or above 1 fail.
            FixedPoint t = singleVertex ? Half : FixedVector2.Dot(velocity_ - leftCutOff, cutOffVector) / RVOMath.absSq(cutOffVector);
            FixedPoint tLeft = FixedVector2.Dot(velocity_ - leftCutOff, leftLegDirection);
            FixedPoint tRight = FixedVector2.Dot(velocity_ - rightCutOff, rightLegDirection);
            FixedPoint cutOffRadius = radius_ * invTimeHorizonObst;

            if ((t < zero && tLeft < zero) || (singleVertex && tLeft < zero && tRight < zero))
            {
                // Project on the left cut-off circle.
                FixedVector2 unitW = RVOMath.normalize(velocity_ - leftCutOff);
                // unitW turned clockwise, so the permitted left side faces outwards along unitW.
                // The point lies on the circle itself and not halfway to it as for agents: an
                // obstacle does not give way, so the agent takes the whole correction.
                line.direction = new FixedVector2(unitW.y, -unitW.x);
                line.point = leftCutOff + cutOffRadius * unitW;
                orcaLines_.Add(line);
                continue;
            }
            if (t > one && tRight < zero)
            {
                // Project on the right cut-off circle.
                FixedVector2 unitW = RVOMath.normalize(velocity_ - rightCutOff);
                line.direction = new FixedVector2(unitW.y, -unitW.x);
                line.point = rightCutOff + cutOffRadius * unitW;
                orcaLines_.Add(line);
                continue;
            }

            // Project on the cut-off line, the left leg or the right leg, whichever is closest.
            FixedPoint distSqCutoff = t < zero || t > one || singleVertex
                ? FixedPoint.PositiveInfinity
                : RVOMath.absSq(velocity_ - (leftCutOff + t * cutOffVector));
            // Infinity takes out a boundary whose nearest point lies before the start of the leg.
            // The two circle cases above have already left, so at least one of the three distances
            // is finite here.
            FixedPoint distSqLeft = tLeft < zero ? FixedPoint.PositiveInfinity : RVOMath.absSq(velocity_ - (leftCutOff + tLeft * leftLegDirection));
            FixedPoint distSqRight = tRight < zero ? FixedPoint.PositiveInfinity : RVOMath.absSq(velocity_ - (rightCutOff + tRight * rightLegDirection));

            // Ties go to the cut-off line first and then to the left leg, which keeps the choice
            // the same on each run.
            if (distSqCutoff <= distSqLeft && distSqCutoff <= distSqRight)
            {
                line.direction = -obstacle1.direction_;
                // Moves the line by the scaled radius along its own left normal, so line.direction
                // has to be set first.
                line.point = leftCutOff + cutOffRadius * new FixedVector2(-line.direction.y, line.direction.x);
                orcaLines_.Add(line);
                continue;
            }
            if (distSqLeft <= distSqRight)
            {
                // The boundary belongs to the neighbouring edge, so no line is added on behalf of
                // this one.
                if (isLeftLegForeign) continue;
                line.direction = leftLegDirection;
                line.point = leftCutOff + cutOffRadius * new FixedVector2(-line.direction.y, line.direction.x);
                orcaLines_.Add(line);
                continue;
            }
            if (isRightLegForeign) continue;
            // Reversed, because the permitted velocities lie to the right of the right leg while a
            // line permits its left.
            line.direction = -rightLegDirection;
            line.point = rightCutOff + cutOffRadius * new FixedVector2(-line.direction.y, line.direction.x);
            orcaLines_.Add(line);
        }

        // Marks where obstacle lines end; linearProgram3 needs it to tell fixed lines from those
        // it may violate.
        int numObstLines = orcaLines_.Count;
        FixedPoint invTimeHorizon = one / timeHorizon_;

        // One line per neighbouring agent; each agent takes half of the correction.
        for (int i = 0; i < agentNeighbors_.Count; ++i)
        {
            Agent other = agentNeighbors_[i].Value;
            FixedVector2 relativePosition = other.position_ - position_;
            FixedVector2 relativeVelocity = velocity_ - other.velocity_;
            FixedPoint distSq = RVOMath.absSq(relativePosition);
            FixedPoint combinedRadius = radius_ + other.radius_;
            FixedPoint combinedRadiusSq = RVOMath.sqr(combinedRadius);

            Line line;
            FixedVector2 u;
            // Discs that exactly touch count as overlapping and go to the other branch.
            if (distSq > combinedRadiusSq)
            {
                // Vector from the centre of the cut-off disc, the relative position divided by the
                // horizon, to the relative velocity.
                FixedVector2 w = relativeVelocity - invTimeHorizon * relativePosition;
                FixedPoint wLengthSq = RVOMath.absSq(w);
                FixedPoint dotProduct1 = FixedVector2.Dot(w, relativePosition);
                // An angle test without a square root: it is true when w points back towards the
                // agent, within the arc that closes the cone. Squaring loses the sign, so the sign
                // is tested separately.
                if (dotProduct1 < zero && RVOMath.sqr(dotProduct1) > combinedRadiusSq * wLengthSq)
                {
                    // Project on the cut-off circle.
                    FixedPoint wLength = RVOMath.sqrt(wLengthSq);
                    FixedVector2 unitW = w / wLength;
                    line.direction = new FixedVector2(unitW.y, -unitW.x);
                    // u is the smallest change that brings the relative velocity to the boundary.
                    // With radius 1, inverse horizon 0.5 and a w of length 0.2 it is 0.3 outwards;
                    // with length 0.9 it is −0.4, the slack that remains.
                    u = (combinedRadius * invTimeHorizon - wLength) * unitW;
                }
                else
                {
                    // Project on a leg.
                    FixedPoint leg = RVOMath.sqrt(distSq - combinedRadiusSq);
                    // The sign tells on which side of the line between the agents w lies, and so
                    // which leg is nearer. The right leg is negated to keep the permitted side on
                    // the left.
                    if (RVOMath.det(relativePosition, w) > zero)
                    {
                        line.direction = new FixedVector2(relativePosition.x * leg - relativePosition.y * combinedRadius,
                            relativePosition.x * combinedRadius + relativePosition.y * leg) / distSq;
                    }
                    else
                    {
                        line.direction = -(new FixedVector2(relativePosition.x * leg + relativePosition.y * combinedRadius,
                            -relativePosition.x * combinedRadius + relativePosition.y * leg) / distSq);
                    }
                    // The projection on the unit-length leg minus the relative velocity gives the
                    // perpendicular step to that leg.
                    FixedPoint dotProduct2 = FixedVector2.Dot(relativeVelocity, line.direction);
                    u = dotProduct2 * line.direction - relativeVelocity;
                }
            }
            else
            {
                // Already overlapping: resolve within one time step.
                FixedPoint invTimeStep = one / simulator_.timeStep_;
                // The same cut-off circle as above, with the time step in place of the horizon, so
                // that the overlap is pushed apart at once.
                FixedVector2 w = relativeVelocity - invTimeStep * relativePosition;
                FixedPoint wLength = RVOMath.abs(w);
                FixedVector2 unitW = w / wLength;
                line.direction = new FixedVector2(unitW.y, -unitW.x);
                u = (combinedRadius * invTimeStep - wLength) * unitW;
            }

            // Half of u, on the expectation that the other agent takes the other half. If u is
            // negative slack, that is shared as well.
            line.point = velocity_ + Half * u;
            orcaLines_.Add(line);
        }

        // On failure newVelocity_ holds the best answer for the lines before lineFail, and
        // linearProgram3 carries on from there.
        int lineFail = linearProgram2(orcaLines_, maxSpeed_, prefVelocity_, false, ref newVelocity_);
        if (lineFail < orcaLines_.Count) linearProgram3(orcaLines_, numObstLines, lineFail, maxSpeed_, ref newVelocity_);
    }

    /// <summary>The left and right tangent directions from a relative position to a disc of the agent's radius.</summary>
    private void LegDirections(FixedVector2 r, FixedPoint distSq, FixedPoint radiusSq, out FixedVector2 left, out FixedVector2 right)
    {
        // distSq must not be below radiusSq, or the root gets a negative argument. For r = (5,0)
        // and radius 3 the leg is 4, left is (20,15) / 25 = (0.8,0.6) and right is (0.8,−0.6),
        // both of unit length.
        FixedPoint leg = RVOMath.sqrt(distSq - radiusSq);
        left = new FixedVector2(r.x * leg - r.y * radius_, r.x * radius_ + r.y * leg) / distSq;
        right = new FixedVector2(r.x * leg + r.y * radius_, -r.x * radius_ + r.y * leg) / distSq;
    }

    /// <summary>
    /// Called by the tree for each agent of a visited leaf; an insertion sort keeps the nearest
    /// maxNeighbors_. With a limit of 2, keys 1 and 4 and a newcomer at 2, the 4 is overwritten and
    /// rangeSq falls to 2.
    /// </summary>
    internal void insertAgentNeighbor(Agent agent, ref FixedPoint rangeSq)
    {
        if (this == agent) return;
        FixedPoint distSq = RVOMath.absSq(position_ - agent.position_);
        if (distSq >= rangeSq) return;

        // Below the limit this adds a slot to be filled by the shift. At the limit nothing is
        // added and the farthest entry, in the last slot, is lost.
        if (agentNeighbors_.Count < maxNeighbors_) agentNeighbors_.Add(new KeyValuePair<FixedPoint, Agent>(distSq, agent));
        int i = agentNeighbors_.Count - 1;
        // The strict comparison leaves an equally distant newcomer behind those already there, so
        // the visiting order of the tree settles ties.
        while (i != 0 && distSq < agentNeighbors_[i - 1].Key)
        {
            agentNeighbors_[i] = agentNeighbors_[i - 1];
            --i;
        }
        agentNeighbors_[i] = new KeyValuePair<FixedPoint, Agent>(distSq, agent);
        // From now on a candidate must be nearer than the farthest one kept. Until the list is
        // full the range stays as the caller set it.
        if (agentNeighbors_.Count == maxNeighbors_) rangeSq = agentNeighbors_[^1].Key;
    }

    /// <summary>
    /// Measures to the edge as a segment, whereas the tree tested only its infinite line, so edges
    /// that passed there can still be turned away. The sorted order is what the covering test in
    /// computeNewVelocity builds on.
    /// </summary>
    internal void insertObstacleNeighbor(Obstacle obstacle, FixedPoint rangeSq)
    {
        Obstacle nextObstacle = obstacle.next_!;
        FixedPoint distSq = RVOMath.distSqPointLineSegment(obstacle.point_, nextObstacle.point_, position_);
        if (distSq >= rangeSq) return;

        obstacleNeighbors_.Add(new KeyValuePair<FixedPoint, Obstacle>(distSq, obstacle));
        int i = obstacleNeighbors_.Count - 1;
        while (i != 0 && distSq < obstacleNeighbors_[i - 1].Key)
        {
            obstacleNeighbors_[i] = obstacleNeighbors_[i - 1];
            --i;
        }
        obstacleNeighbors_[i] = new KeyValuePair<FixedPoint, Obstacle>(distSq, obstacle);
    }

    internal void update()
    {
        // The velocity is replaced first, so the move already uses the new one.
        velocity_ = newVelocity_;
        position_ += velocity_ * simulator_.timeStep_;
    }

    /// <summary>The best point of line lineNo within the speed circle and lines 0 to lineNo − 1; false when there is none.</summary>
    private static bool linearProgram1(List<Line> lines, int lineNo, FixedPoint radius, FixedVector2 optVelocity, bool directionOpt, ref FixedVector2 result)
    {
        // Points of the line are written as point + t · direction, with direction of unit length.
        // For point (0,3), direction (1,0) and radius 5 the discriminant is 16, so the circle
        // allows t from −4 to 4. result is written only on success.
        Line line = lines[lineNo];
        FixedPoint dotProduct = FixedVector2.Dot(line.point, line.direction);
        FixedPoint discriminant = RVOMath.sqr(dotProduct) + RVOMath.sqr(radius) - RVOMath.absSq(line.point);
        if (discriminant < FixedPoint.Zero) return false;

        FixedPoint sqrtDiscriminant = RVOMath.sqrt(discriminant);
        FixedPoint tLeft = -dotProduct - sqrtDiscriminant;
        FixedPoint tRight = -dotProduct + sqrtDiscriminant;

        for (int i = 0; i < lineNo; ++i)
        {
            Line other = lines[i];
            // The lines cross at t = numerator / denominator. Continuing the example, a line
            // through (2,0) with direction (0,1) gives 2 / 1, so tRight drops from 4 to 2.
            FixedPoint denominator = RVOMath.det(line.direction, other.direction);
            FixedPoint numerator = RVOMath.det(other.direction, line.point - other.point);
            if (RVOMath.fabs(denominator) <= RVOMath.RVO_EPSILON)
            {
                // Parallel lines: either this one is wholly forbidden or the other does not restrict it.
                if (numerator < FixedPoint.Zero) return false;
                continue;
            }

            FixedPoint t = numerator / denominator;
            if (denominator >= FixedPoint.Zero) tRight = FixedMath.Min(tRight, t);
            else tLeft = FixedMath.Max(tLeft, t);
            // Equal ends are accepted: a single point is still an answer.
            if (tLeft > tRight) return false;
        }

        if (directionOpt)
        {
            // Only the direction matters here, so the best point is one of the two ends of the
            // interval.
            result = FixedVector2.Dot(optVelocity, line.direction) > FixedPoint.Zero
                ? line.point + tRight * line.direction
                : line.point + tLeft * line.direction;
        }
        else
        {
            // Nearest point of the line to the wanted velocity, held within tLeft and tRight.
            FixedPoint t = FixedVector2.Dot(line.direction, optVelocity - line.point);
            if (t < tLeft) result = line.point + tLeft * line.direction;
            else if (t > tRight) result = line.point + tRight * line.direction;
            else result = line.point + t * line.direction;
        }
        return true;
    }

    /// <summary>The permitted velocity closest to the optimum; returns the count, or the first line that failed.</summary>
    private static int linearProgram2(List<Line> lines, FixedPoint radius, FixedVector2 optVelocity, bool directionOpt, ref FixedVector2 result)
    {
        // In this mode optVelocity is a unit direction and the search goes as far along it as the
        // circle allows.
        if (directionOpt) result = optVelocity * radius;
        else if (RVOMath.absSq(optVelocity) > RVOMath.sqr(radius)) result = RVOMath.normalize(optVelocity) * radius;
        else result = optVelocity;

        for (int i = 0; i < lines.Count; ++i)
        {
            // A line that the result already meets changes nothing. If it is violated, the new
            // best point must lie on that line, so the search reduces to linearProgram1 with the
            // earlier lines as limits.
            if (RVOMath.det(lines[i].direction, lines[i].point - result) > FixedPoint.Zero)
            {
                FixedVector2 tempResult = result;
                if (!linearProgram1(lines, i, radius, optVelocity, directionOpt, ref result))
                {
                    result = tempResult;
                    return i;
                }
            }
        }
        return lines.Count;
    }

    /// <summary>When the lines leave no permitted velocity, the one that violates the agent lines least.</summary>
    private void linearProgram3(List<Line> lines, int numObstLines, int beginLine, FixedPoint radius, ref FixedVector2 result)
    {
        // The depth by which the current result violates the worst agent line so far; lines
        // violated no deeper are skipped.
        FixedPoint distance = FixedPoint.Zero;
        List<Line> projLines = projLines_;
        for (int i = beginLine; i < lines.Count; ++i)
        {
            Line lineI = lines[i];
            if (RVOMath.det(lineI.direction, lineI.point - result) <= distance) continue;

            projLines.Clear();
            for (int ii = 0; ii < numObstLines; ++ii) projLines.Add(lines[ii]);

            for (int j = numObstLines; j < i; ++j)
            {
                Line lineJ = lines[j];
                Line line;
                FixedPoint determinant = RVOMath.det(lineI.direction, lineJ.direction);
                if (RVOMath.fabs(determinant) <= RVOMath.RVO_EPSILON)
                {
                    // Parallel lines pointing the same way add nothing.
                    if (FixedVector2.Dot(lineI.direction, lineJ.direction) > FixedPoint.Zero) continue;
                    // Opposed lines meet halfway. If one asks for y ≥ 2 and the other for y ≤ 0,
                    // the point lies at y = 1 and each is violated by 1.
                    line.point = Half * (lineI.point + lineJ.point);
                }
                else
                {
                    line.point = lineI.point + (RVOMath.det(lineJ.direction, lineI.point - lineJ.point) / determinant) * lineI.direction;
                }
                // This line holds the points where lines i and j are violated equally. Its
                // permitted side is where j is violated no more than i, so reducing the depth of i
                // cannot make j the worse one.
                line.direction = RVOMath.normalize(lineJ.direction - lineI.direction);
                projLines.Add(line);
            }

            // The optimum direction passed below is the left normal of line i, so the search moves
            // as far as it can towards that line's permitted side.
            FixedVector2 tempResult = result;
            if (linearProgram2(projLines, radius, new FixedVector2(-lineI.direction.y, lineI.direction.x), true, ref result) < projLines.Count)
            {
                // Only rounding can make this fail; the result then stays as it was.
                result = tempResult;
            }
            distance = RVOMath.det(lineI.direction, lineI.point - result);
        }
    }
}
