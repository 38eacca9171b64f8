namespace nLoom.Lockstep.Core.Crowd;

/// <summary>
/// Crowd avoidance by optimal reciprocal collision avoidance: disc agents move toward their preferred velocities
/// while avoiding each other and static polygon obstacles. A step computes every agent's new velocity before any
/// agent moves, on the calling thread, in agent-list order, so equal inputs give equal results on every device.
/// Agents are addressed by id, obstacle vertices by index.
/// </summary>
public class Simulator
{
    /// <summary>Single-precision 0.1 converted to fixed point: the default time step.</summary>
    private static readonly FixedPoint DefaultTimeStep = FixedPoint.FromRaw(0x199999A0);

    /// <summary>The last agent id handed out by any simulator of the process; ids are never reused.</summary>
    private static int agentId;

    internal List<Agent> agents_ = new();
    internal List<Obstacle> obstacles_ = new();
    internal KdTree kdTree_ = null!;
    internal FixedPoint timeStep_;
    private Agent? defaultAgent_;
    private int numWorkers_;
    private FixedPoint globalTime_;

    public Simulator() => Clear();

    public Simulator(FixedPoint timeStep)
    {
        Clear();
        timeStep_ = timeStep;
    }

    /// <summary>Removes every agent and obstacle and restores the defaults; the id counter goes on.</summary>
    public void Clear()
    {
        agents_ = new List<Agent>();
        obstacles_ = new List<Obstacle>();
        kdTree_ = new KdTree(this);
        defaultAgent_ = null;
        globalTime_ = FixedPoint.Zero;
        timeStep_ = DefaultTimeStep;
        SetNumWorkers(0);
    }

    public void setAgentDefaults(FixedPoint neighborDist, int maxNeighbors, FixedPoint timeHorizon, FixedPoint timeHorizonObst,
        FixedPoint radius, FixedPoint maxSpeed, FixedVector2 velocity)
    {
        defaultAgent_ ??= new Agent(this);
        defaultAgent_.maxNeighbors_ = maxNeighbors;
        defaultAgent_.maxSpeed_ = maxSpeed;
        defaultAgent_.neighborDist_ = neighborDist;
        defaultAgent_.radius_ = radius;
        defaultAgent_.timeHorizon_ = timeHorizon;
        defaultAgent_.timeHorizonObst_ = timeHorizonObst;
        defaultAgent_.velocity_ = velocity;
    }

    /// <summary>A new agent from the defaults at this position; -1 when no defaults were set.</summary>
    public int addAgent(FixedVector2 position)
    {
        if (defaultAgent_ == null) return -1;
        return addAgent(position, defaultAgent_.neighborDist_, defaultAgent_.maxNeighbors_, defaultAgent_.timeHorizon_,
            defaultAgent_.timeHorizonObst_, defaultAgent_.radius_, defaultAgent_.maxSpeed_, defaultAgent_.velocity_);
    }

    /// <summary>Appends a new agent (preferred velocity zero) and returns its new id.</summary>
    public int addAgent(FixedVector2 position, FixedPoint neighborDist, int maxNeighbors, FixedPoint timeHorizon,
        FixedPoint timeHorizonObst, FixedPoint radius, FixedPoint maxSpeed, FixedVector2 velocity)
    {
        var agent = new Agent(this)
        {
            id_ = Interlocked.Increment(ref agentId),
            maxNeighbors_ = maxNeighbors,
            maxSpeed_ = maxSpeed,
            neighborDist_ = neighborDist,
            position_ = position,
            radius_ = radius,
            timeHorizon_ = timeHorizon,
            timeHorizonObst_ = timeHorizonObst,
            velocity_ = velocity,
        };
        agents_.Add(agent);
        return agent.id_;
    }

    /// <summary>Removes the agent with that id; an unknown id does nothing.</summary>
    public void removeAgent(int agentId)
    {
        int index = FindAgentIndex(agentId);
        if (index >= 0) agents_.RemoveAt(index);
    }

    /// <summary>The agent's position in the agent list, or -1.</summary>
    public int FindAgentIndex(int agentId)
    {
        for (int i = 0; i < agents_.Count; i++)
        {
            if (agents_[i].id_ == agentId) return i;
        }
        return -1;
    }

    /// <summary>
    /// Appends the vertices as a closed ring of obstacle vertices (counter-clockwise for a solid polygon) and returns
    /// the index of the first; fewer than two vertices give -1. It takes effect at the next <see cref="processObstacles"/>.
    /// </summary>
    public int addObstacle(IList<FixedVector2> vertices)
    {
        if (vertices.Count < 2) return -1;

        int obstacleNo = obstacles_.Count;
        for (int i = 0; i < vertices.Count; ++i)
        {
            var obstacle = new Obstacle { point_ = vertices[i] };
            if (i != 0)
            {
                obstacle.previous_ = obstacles_[^1];
                obstacle.previous_.next_ = obstacle;
            }
            if (i == vertices.Count - 1)
            {
                obstacle.next_ = obstacles_[obstacleNo];
                obstacle.next_.previous_ = obstacle;
            }

            int next = i == vertices.Count - 1 ? 0 : i + 1;
            int previous = i == 0 ? vertices.Count - 1 : i - 1;
            obstacle.direction_ = RVOMath.normalize(vertices[next] - vertices[i]);
            obstacle.convex_ = vertices.Count == 2 || RVOMath.leftOf(vertices[previous], vertices[i], vertices[next]) >= FixedPoint.Zero;
            obstacle.id_ = obstacles_.Count;
            obstacles_.Add(obstacle);
        }
        return obstacleNo;
    }

    /// <summary>Builds the obstacle tree; obstacles added later have no effect until this runs again.</summary>
    public void processObstacles() => kdTree_.buildObstacleTree();

    /// <summary>One step of the time step's length; returns the new global time.</summary>
    public FixedPoint doStep()
    {
        kdTree_.buildAgentTree();
        for (int i = 0; i < agents_.Count; ++i)
        {
            agents_[i].computeNeighbors();
            agents_[i].computeNewVelocity();
        }
        for (int i = 0; i < agents_.Count; ++i) agents_[i].update();
        globalTime_ += timeStep_;
        return globalTime_;
    }

    private Agent AgentOf(int agentId)
    {
        int index = FindAgentIndex(agentId);
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(agentId), agentId, "No agent has this id.");
        return agents_[index];
    }

    public int getAgentAgentNeighbor(int agentNo, int neighborNo) => AgentOf(agentNo).agentNeighbors_[neighborNo].Value.id_;
    public int getAgentMaxNeighbors(int agentNo) => AgentOf(agentNo).maxNeighbors_;
    public FixedPoint getAgentMaxSpeed(int agentNo) => AgentOf(agentNo).maxSpeed_;
    public FixedPoint getAgentNeighborDist(int agentNo) => AgentOf(agentNo).neighborDist_;
    public int getAgentNumAgentNeighbors(int agentNo) => AgentOf(agentNo).agentNeighbors_.Count;
    public int getAgentNumObstacleNeighbors(int agentNo) => AgentOf(agentNo).obstacleNeighbors_.Count;
    public int getAgentObstacleNeighbor(int agentNo, int neighborNo) => AgentOf(agentNo).obstacleNeighbors_[neighborNo].Value.id_;
    public IList<Line> getAgentOrcaLines(int agentNo) => AgentOf(agentNo).orcaLines_;
    public FixedVector2 getAgentPosition(int agentNo) => AgentOf(agentNo).position_;
    public FixedVector2 getAgentPrefVelocity(int agentNo) => AgentOf(agentNo).prefVelocity_;
    public FixedPoint getAgentRadius(int agentNo) => AgentOf(agentNo).radius_;
    public FixedPoint getAgentTimeHorizon(int agentNo) => AgentOf(agentNo).timeHorizon_;
    public FixedPoint getAgentTimeHorizonObst(int agentNo) => AgentOf(agentNo).timeHorizonObst_;
    public FixedVector2 getAgentVelocity(int agentNo) => AgentOf(agentNo).velocity_;

    public void setAgentMaxNeighbors(int agentNo, int maxNeighbors) => AgentOf(agentNo).maxNeighbors_ = maxNeighbors;
    public void setAgentMaxSpeed(int agentNo, FixedPoint maxSpeed) => AgentOf(agentNo).maxSpeed_ = maxSpeed;
    public void setAgentNeighborDist(int agentNo, FixedPoint neighborDist) => AgentOf(agentNo).neighborDist_ = neighborDist;
    public void setAgentPosition(int agentNo, FixedVector2 position) => AgentOf(agentNo).position_ = position;
    public void setAgentPrefVelocity(int agentNo, FixedVector2 prefVelocity) => AgentOf(agentNo).prefVelocity_ = prefVelocity;
    public void setAgentRadius(int agentNo, FixedPoint radius) => AgentOf(agentNo).radius_ = radius;
    public void setAgentTimeHorizon(int agentNo, FixedPoint timeHorizon) => AgentOf(agentNo).timeHorizon_ = timeHorizon;
    public void setAgentTimeHorizonObst(int agentNo, FixedPoint timeHorizonObst) => AgentOf(agentNo).timeHorizonObst_ = timeHorizonObst;
    public void setAgentVelocity(int agentNo, FixedVector2 velocity) => AgentOf(agentNo).velocity_ = velocity;

    public int getNumAgents() => agents_.Count;
    public int getNumObstacleVertices() => obstacles_.Count;
    public FixedVector2 getObstacleVertex(int vertexNo) => obstacles_[vertexNo].point_;
    public int getNextObstacleVertexNo(int vertexNo) => obstacles_[vertexNo].next_!.id_;
    public int getPrevObstacleVertexNo(int vertexNo) => obstacles_[vertexNo].previous_!.id_;

    public FixedPoint getTimeStep() => timeStep_;
    public void setTimeStep(FixedPoint timeStep) => timeStep_ = timeStep;
    public FixedPoint getGlobalTime() => globalTime_;
    public void setGlobalTime(FixedPoint globalTime) => globalTime_ = globalTime;

    /// <summary>A worker count kept for callers; a step always runs on the calling thread.</summary>
    public int GetNumWorkers() => numWorkers_;

    /// <summary>Keeps the count; zero or less takes the machine's processor count (the thread pool's usual minimum).</summary>
    public void SetNumWorkers(int numWorkers) => numWorkers_ = numWorkers <= 0 ? Environment.ProcessorCount : numWorkers;

    /// <summary>True when the segment point1 point2, widened by radius, crosses no obstacle edge of the obstacle tree.</summary>
    public bool queryVisibility(FixedVector2 point1, FixedVector2 point2, FixedPoint radius) =>
        kdTree_.queryVisibility(point1, point2, radius);
}
