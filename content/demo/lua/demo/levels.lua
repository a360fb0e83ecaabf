-- The levels, in world units: the playfield spans x -8.5..8.5 and y -4.5..4.5 inside its border walls.
-- Each level has a ball, a gate to reach, inner walls ({x, y, width, height}, centred) and a line of dialogue.
-- Every level needs at least one bounce: an inner wall always stands between the ball and the gate.
return {
  {
    name = "第一关 · Over the wall",
    ball = { -6, -2 }, gate = { 6, -2 },
    walls = { { 0, -1.5, 0.5, 5.5 } },
    dialogue = "光线会在墙上反弹。瞄准上方的墙，让球绕过中间的障碍。\nThe light bounces off walls: aim at the top wall to get over the middle one.",
  },
  {
    name = "第二关 · Under the wall",
    ball = { -7, 3 }, gate = { 7, 3 },
    walls = { { 0, 1.375, 0.5, 5.75 } },
    dialogue = "这次墙从上面挂下来。试试下面的墙吧。\nThis time the wall hangs from above: try the floor.",
  },
  {
    name = "第三关 · Round the corner",
    ball = { -7, -3 }, gate = { -7, 3 },
    walls = { { -2.625, 0, 11.25, 0.5 } },
    dialogue = "球门藏在长墙后面。用右边的墙把球送回来。\nThe gate hides behind the long wall: send the ball back off the right wall.",
  },
}
