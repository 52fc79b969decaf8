-- Score posts from many players, as games send them at the end of their shifts.
-- PLAYERS and KEY come from the environment; the constant app ignores what it is sent.
local players = tonumber(os.getenv("PLAYERS") or "1000")
local key = os.getenv("KEY")
local counter = 0

function setup(thread)
  counter = counter + 1
  thread:set("seed", counter)
end

function init(args)
  math.randomseed(seed * 7919)
end

request = function()
  local id = math.random(1, players)
  local path = string.format(
    "/postleaderboarddata.php?id=honeyloft&name=PLAYER%d&level=%d&targetshit=%d&currency=%d&hash=%s&playerid=%d",
    id, math.random(1, 60), math.random(0, 900), math.random(0, 9000), key, id)
  return wrk.format("GET", path)
end

done = function(summary, latency, requests)
  local errors = summary.errors.status + summary.errors.connect + summary.errors.read + summary.errors.write + summary.errors.timeout
  io.write(string.format("RESULT %.1f %.3f %.3f %d\n",
    summary.requests / (summary.duration / 1e6), latency:percentile(50) / 1000, latency:percentile(99) / 1000, errors))
end
